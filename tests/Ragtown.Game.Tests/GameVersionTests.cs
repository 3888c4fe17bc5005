/*
 * Checks how GameVersion turns an assembly's version stamp into the number players see, and that
 * the main menu draws that number. Stamped builds assemblies in memory with a chosen stamp, so the
 * parsing is tested without separate builds. The menu test searches the UI draw list, so it sees
 * what would be drawn, with its final place and size.
 */
using System.Reflection;
using System.Reflection.Emit;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

public class GameVersionTests
{
    static Assembly Stamped(string informational)
    {
        var attribute = new CustomAttributeBuilder(typeof(AssemblyInformationalVersionAttribute).GetConstructor(new[] { typeof(string) })!, new object[] { informational });
        return AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Stamped" + Guid.NewGuid().ToString("N")) { Version = new Version(9, 8, 7, 6) },
            AssemblyBuilderAccess.Run, new[] { attribute });
    }

    [Fact]
    public void The_version_is_the_builds_stamp_without_its_metadata()
    {
        // The part from the plus sign on is dropped and the pre-release label stays.
        Assert.Equal("0.4.0-rc1", GameVersion.Read(Stamped("0.4.0-rc1+5f3e2a1")));
        Assert.Equal("1.2.3", GameVersion.Read(Stamped(" 1.2.3 ")));
        Assert.Equal("9.8.7", GameVersion.Read(AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Bare") { Version = new Version(9, 8, 7, 6) }, AssemblyBuilderAccess.Run)));
        Assert.Equal("0.0.0", GameVersion.Read(null));
        // this build's: the one Directory.Build.props sets, the same in every assembly of the game
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Number);
        Assert.Equal(GameVersion.Number, GameVersion.Read(typeof(Ragtown.Platform.Core.Scene).Assembly));
        Assert.Equal("Ragtown " + GameVersion.Number, GameVersion.Title);
    }

    [Fact]
    public void The_main_menu_shows_the_version_small_in_its_bottom_right_corner_and_hides_it_with_the_menu()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // Builds a new draw list on each call and gives null when the text is not in it, so the
        // same lookup serves with the menu open and after it has closed.
        UiDrawItem? Drawn()
        {
            foreach (var item in SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList())
                if (item.Kind == UiDrawKind.Text && item.Text == "v" + GameVersion.Number) return item;
            return null;
        }
        var version = Drawn();
        Assert.NotNull(version);
        var window = Ragtown.Platform.InputSystem.Input.WindowSize;
        var rect = version.Value.Rect;
        Assert.True(rect.X > window.X * 0.6f && rect.Y > window.Y * 0.85f, $"{rect} in {window}");
        // If the prompt is not found this stays 0, and the size check then fails, as no font size
        // is below 0.
        float startSize = 0f;
        foreach (var item in SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList())
            if (item.Kind == UiDrawKind.Text && item.Text == "TAP TO START") startSize = item.FontSize;
        Assert.True(version.Value.FontSize < startSize * 0.5f, $"{version.Value.FontSize} against {startSize}");

        FlowTestKit.StartPlaying(host, gc);
        Assert.Null(Drawn());
    }
}
