/*
 * Starts the whole game on a data folder with unreadable or unusable contents and checks that the
 * player still gets into play. The obstacles are planted after the host is made, because it
 * supplies the paths, and before LoadGame and StartPlaying, which read the files. The log then
 * serves as evidence: a problem should be reported once, and nothing else should go wrong because
 * of it.
 */
using System.Diagnostics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Services;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Game.Tests;

/// <summary>The game scene started on data files that are damaged, hostile or not files at all, as a player would meet them.</summary>
public class GameEntryTests
{
    /// <summary>
    /// The names come from the classes that own the files, so a renamed file stays covered. Another
    /// data file read by the game has to be added here by hand.
    /// </summary>
    static readonly string[] GivenFiles = { ControlBindings.FileName, GameLinks.FileName, AdSettings.FileName };

    static void MakeFifo(string path)
    {
        // The FIFO is made by an external program, and the exit code is checked so that a failed
        // set-up is not mistaken for a game that coped.
        using var mk = Process.Start("mkfifo", path);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    /// <summary>Puts one hostile thing at every file the game reads besides the preferences.</summary>
    static void PutHostileFiles(string dataDir, string kind)
    {
        Directory.CreateDirectory(dataDir);
        foreach (var name in GivenFiles)
        {
            string path = Path.Combine(dataDir, name);
            switch (kind)
            {
                // Opening a FIFO for reading waits until something opens it for writing, so an
                // ordinary file read would hang the game here.
                case "fifo": MakeFifo(path); break;
                // This device never reaches an end, so code that reads a file to its end would
                // never finish.
                case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                // The JSON is well formed and holds 2 * 1024 * 1024 = 2,097,152 filler characters,
                // so its size is the problem and not its syntax.
                case "huge": File.WriteAllText(path, "{\"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"); break;
            }
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("huge")]
    public async Task The_game_reaches_play_with_hostile_files_for_the_controls_the_links_and_the_ads_with_one_warning_each(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = FlowTestKit.NewHost();
        PutHostileFiles(host.DataDir, kind);
        // The game runs on another thread so that a blocked read cannot hang the test itself. The
        // test waits at most 60 s and then fails with a message of its own.
        var run = Task.Run(() =>
        {
            var gc = FlowTestKit.LoadGame(host);
            FlowTestKit.StartPlaying(host, gc); // the start reads ads.json
            return gc;
        });
        bool done = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run;
        if (!done)
            // let a blocked reader go (each FIFO on its own: opening one for writing waits until something reads it)
            foreach (var name in GivenFiles)
            {
                string path = Path.Combine(host.DataDir, name);
                _ = Task.Run(() => { try { using (new FileStream(path, FileMode.Open, FileAccess.Write)) { } } catch { } });
            }
        Assert.True(done, "the game waited on a data file");
        // A task that failed also counts as finished for WhenAny, so awaiting it here is what
        // brings an exception from the game into the test.
        var gc = await run;
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.True(SceneManager.ActiveScene.ObjectCount > 1000);

        Assert.Equal(1, Log.Count("Controls file", LogLevel.Warning));
        Assert.Equal(1, Log.Count("Web addresses file", LogLevel.Warning));
        Assert.Equal(1, Log.Count("Advertising settings", LogLevel.Warning));
        Assert.Equal(0, Log.Count("", LogLevel.Error));
        // A controls file that could not be used must leave each action on its default binding.
        for (int i = 0; i < ControlBindings.Actions.Count; i++) Assert.Equal(ControlBindings.DefaultOf(i), ControlBindings.Current[i]);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_gives_one_warning_and_the_game_plays_on()
    {
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(host.DataHome);
        // With a file at the folder's own path nothing can be created beneath it, so each attempt
        // to save during this run has to fail.
        File.WriteAllText(host.DataDir, "not a folder");
        DataPaths.CheckWritable(); // as the desktop program does at start
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc); // consent, advertising, analytics
        Assert.True(FlowTestKit.WaitForAnalytics());
        var bindings = ControlBindings.Current;
        // Changing and saving a binding forces one more write during play, which must not add a
        // second warning.
        bindings.BindKey(ControlBindings.IndexOf("Jump"), Key.K);
        bindings.Save();
        host.Input.Tap(Key.E);
        host.RunFor(2f);

        var warnings = Log.Recent().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        // A message about saving is cut down to the key phrase and others keep their full text, so
        // a failure shows the unexpected message. The one-element list demands exactly one such
        // entry and nothing else besides Info.
        Assert.Equal(new[] { "nothing will be saved" }, warnings.Select(w => w.Contains("nothing will be saved") ? "nothing will be saved" : w));
        Assert.Equal("not a folder", File.ReadAllText(host.DataDir));
    }
}
