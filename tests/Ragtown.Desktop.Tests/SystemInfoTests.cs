/*
 * Splits os-release text into lines and checks that a filled PRETTY_NAME wins, an empty or
 * commented one falls back to NAME, and neither gives null.
 */
namespace Ragtown.Desktop.Tests;

public class SystemInfoTests
{
    [Theory]
    [InlineData("PRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nNAME=\"Debian GNU/Linux\"", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("NAME='Arch Linux'\n# PRETTY_NAME=\"commented out\"", "Arch Linux")]
    [InlineData("NAME=Alpine\nPRETTY_NAME=\"\"", "Alpine")]
    [InlineData("ID=debian\nbroken line", null)]
    public void The_distributions_name_comes_from_os_release(string file, string expected)
    {
        Assert.Equal(expected, SystemInfo.OsReleaseName(file.Split('\n')));
    }
}
