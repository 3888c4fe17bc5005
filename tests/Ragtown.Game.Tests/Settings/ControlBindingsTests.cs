/*
 * Covers the controls from the bindings file to their effect in play, together with the mini map,
 * input recording, control hints and the pause key. The binding tests edit a ControlBindings
 * object or write the file by hand, then load it directly or let the game scene read it while it
 * is built, so a file must be in place before LoadGame. The later classes drive the running game
 * through the host's simulated keyboard, mouse and pad, stepping frames after each input because
 * it is handled during a step. The replay test instead runs one session twice and compares the
 * final poses. Each test disposes its host on leaving.
 */
using Ragtown.Game.World;
using Ragtown.Platform.UI;
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Tests;

public class ControlBindingsTests
{
    /// <summary>
    /// Bindings are addressed by index, and this turns the readable action id into one.
    /// </summary>
    static int A(string id) => ControlBindings.IndexOf(id);

    [Fact]
    public void Binding_a_held_control_takes_it_from_its_holder_and_reset_brings_back_the_defaults()
    {
        using var host = FlowTestKit.NewHost();
        var c = new ControlBindings();
        // BindKey returns the index of the action that lost the key, or -1 when none did. J
        // belonged to Cinematic, which is left without a key or mouse button.
        Assert.Equal(A("Cinematic"), c.BindKey(A("Jump"), Key.J));
        Assert.Equal(Key.J, c["Jump"].Key);
        Assert.False(c["Cinematic"].HasKeyOrMouse);
        Assert.Equal("—", c["Cinematic"].KeyLabel);
        // a mouse button is a binding like a key
        Assert.Equal(A("Attack"), c.BindKey(A("Use"), Key.None, mouseButton: 0));
        Assert.Equal("Mouse L", c["Use"].KeyLabel);
        // The pad works by the same rule: East moves from Run to Camera, and Run is left with
        // PadButton.None rather than receiving a button in exchange.
        Assert.Equal(A("Run"), c.BindPad(A("Camera"), PadButton.East));
        Assert.Equal(PadButton.None, c["Run"].Pad);
        Assert.Equal(-1, c.BindKey(A("Jump"), Key.J)); // binding again what it already has displaces nobody
        c.ResetToDefaults();
        // Checks the whole table, so the actions that lost a binding get theirs back as well as
        // those that were rebound.
        for (int i = 0; i < ControlBindings.Actions.Count; i++) Assert.Equal(ControlBindings.DefaultOf(i), c[i]);
    }

    [Fact]
    public void Bindings_persist_and_a_damaged_or_odd_file_falls_back_entry_by_entry()
    {
        using var host = FlowTestKit.NewHost();
        var c = new ControlBindings();
        c.BindKey(A("Jump"), Key.K);
        c.BindPad(A("Jump"), PadButton.North);
        Assert.True(c.Save());
        var back = ControlBindings.Load();
        // The -1 stands in the mouse button's place and means that none is bound; 0 would be the
        // left button, as in the test above.
        Assert.Equal(new ControlBinding(Key.K, -1, PadButton.North), back["Jump"]);
        Assert.Equal(PadButton.None, back["Use"].Pad); // taken by Jump, and saved that way

        // unknown names and values: a warning each, the defaults for them, the rest kept
        File.WriteAllText(ControlBindings.FilePath, """
            { "version": 1, "bindings": {
                "Jump": { "key": "K", "pad": "South" },
                "Camera": { "key": "NoSuchKey", "pad": "Banana" },
                "Teleport": { "key": "X", "pad": "None" },
                "Run": 5 } }
            """);
        // The entries fail in different ways: Camera has two unknown names, Teleport is no known
        // action, and Run is a number instead of an object. Jump's key K, in the same file, must
        // survive them.
        var odd = ControlBindings.Load();
        Assert.Equal(Key.K, odd["Jump"].Key);
        Assert.Equal(ControlBindings.DefaultOf(A("Camera")), odd["Camera"]);
        Assert.Equal(ControlBindings.DefaultOf(A("Run")), odd["Run"]);
        Assert.Equal(1, Log.Count("Controls file: unknown action \"Teleport\" ignored", LogLevel.Warning));
        Assert.Equal(1, Log.Count("Controls file: \"Camera\" has an unknown key \"NoSuchKey\"; using C", LogLevel.Warning));

        // a damaged file: defaults, and the file kept aside before anything overwrites it
        File.WriteAllText(ControlBindings.FilePath, "{ not json");
        // The unreadable text must be copied to the .bad file during Load, since a later Save
        // would replace the only copy of what the player had.
        var broken = ControlBindings.Load();
        Assert.Equal(ControlBindings.DefaultOf(A("Jump")), broken["Jump"]);
        Assert.Equal("{ not json", File.ReadAllText(ControlBindings.FilePath + ".bad"));
    }

    /// <summary>
    /// These texts parse as JSON, so a parser error alone does not catch them. The root may be no
    /// object, the bindings entry may be missing, or it may have the wrong type, and each case has
    /// to be recognised by shape.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("\"hello\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"bindings\": [1, 2]}")]
    [InlineData("{\"bindings\": \"K\"}")]
    public void Valid_json_of_any_other_shape_gives_the_default_controls_one_warning_and_is_kept_aside(string content)
    {
        using var host = FlowTestKit.NewHost();
        // The file is written before the game has saved anything, so the directory may not exist
        // yet.
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(ControlBindings.FilePath, content);
        // the scene reads the file as it is built: it must be built whole
        var gc = FlowTestKit.LoadGame(host);
        Assert.NotNull(gc);
        // An exception while the controls were read could leave the scene half built, and a
        // non-null controller alone would not reveal that; the object count does.
        Assert.True(Ragtown.Platform.Core.SceneManager.ActiveScene.ObjectCount > 1000);
        for (int i = 0; i < ControlBindings.Actions.Count; i++) Assert.Equal(ControlBindings.DefaultOf(i), ControlBindings.Current[i]);
        // The fallback is reported for the file as a whole. A warning for each action would make
        // this count larger than one.
        Assert.Equal(1, Log.Count("Controls file", LogLevel.Warning));
        Assert.True(Log.Contains("kept aside as controls.json.bad", LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(ControlBindings.FilePath + ".bad"));
        Assert.False(File.Exists(ControlBindings.FilePath)); // the next start is clean
        FlowTestKit.StartPlaying(host, gc);
    }

    /// <summary>
    /// Enum.TryParse in .NET accepts numbers and comma-separated lists, so "42" or "W, S" could
    /// turn into a key nobody named. The loader must accept a single exact member name only;
    /// "space" shows that case counts too.
    /// </summary>
    [Theory]
    [InlineData("W,S,A")]
    [InlineData("W, S")]
    [InlineData("42")]
    [InlineData("-1")]
    [InlineData("Count")]
    [InlineData("space")]
    [InlineData("")]
    public void Only_one_keys_own_name_binds_it(string keyText)
    {
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(host.DataDir);
        // With two dollar signs, a value is inserted by double braces, which leaves the single
        // braces to the JSON. The pad text is a list as well, so the same rule is tested on
        // buttons.
        File.WriteAllText(ControlBindings.FilePath, $$"""{ "bindings": { "Jump": { "key": "{{keyText}}", "pad": "South,North" }, "Use": { "key": "Q", "pad": "None" } } }""");
        var c = ControlBindings.Load();
        // Both halves of Jump are invalid and fall back, while Use in the same file keeps its Q
        // and its deliberately empty pad.
        Assert.Equal(ControlBindings.DefaultOf(A("Jump")), c["Jump"]);
        Assert.Equal(Key.Q, c["Use"].Key);
        Assert.Equal(PadButton.None, c["Use"].Pad);
        Assert.Equal(1, Log.Count($"\"Jump\" has an unknown key \"{keyText}\"; using Space", LogLevel.Warning));
        Assert.Equal(1, Log.Count("\"Jump\" has an unknown pad button \"South,North\"", LogLevel.Warning));
    }

    [Fact]
    public void A_file_of_thousands_of_unknown_entries_gives_a_few_lines()
    {
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(host.DataDir);
        // Three thousand entries with unknown action names, followed by one good entry that must
        // still be reached and applied.
        var entries = string.Join(",", Enumerable.Range(0, 3000).Select(i => $"\"Action{i}\": {{}}"));
        File.WriteAllText(ControlBindings.FilePath, "{ \"bindings\": { " + entries + ", \"Jump\": { \"key\": \"K\", \"pad\": \"South\" } } }");
        var c = ControlBindings.Load();
        Assert.Equal(Key.K, c["Jump"].Key);
        // The summary speaks of 2992 more, so 3000 - 2992 = 8 entries are reported one by one.
        // With the summary that makes nine lines, inside the range, where unlimited reporting
        // would give thousands.
        Assert.InRange(Log.Count("Controls file", LogLevel.Warning), 2, 10);
        Assert.True(Log.Contains("2992 more entries like these fell back to the defaults", LogLevel.Warning));
    }

    [Fact]
    public void The_files_warnings_are_said_once_although_the_controls_screen_shows_the_bindings_too()
    {
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(ControlBindings.FilePath, """{ "bindings": { "Teleport": { "key": "X", "pad": "None" }, "Jump": { "key": "K", "pad": "South" } } }""");
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        FlowTestKit.Click(host, gc.settingsButtonObject.GetComponent<Ragtown.Platform.UI.Button>());
        var screen = FlowTestKit.Find<ControlsUiPresenter>();
        FlowTestKit.Click(host, screen.openButtons[0]);
        Assert.True(screen.IsOpen);
        // The label proves that the screen shows the binding from the file. The count below then
        // shows that opening the screen did not repeat the warning from loading.
        Assert.Equal("K", screen.keyButtons[A("Jump")].SceneObject.GetComponentInChildren<Ragtown.Platform.UI.Text>().Value);
        Assert.Equal(1, Log.Count("unknown action \"Teleport\"", LogLevel.Warning));
    }

    [Fact]
    public void The_cursor_lock_and_the_interface_toggle_swap_keys_and_a_file_that_left_them_keyless_gives_them_their_keys_back()
    {
        using var host = FlowTestKit.NewHost();
        var c = new ControlBindings();
        // Cinematic takes V and hands over its own J. This differs from an ordinary rebinding,
        // where the previous holder is simply left without a key.
        Assert.Equal(A("CursorLock"), c.BindKey(A("Cinematic"), Key.V));
        Assert.Equal(Key.J, c["CursorLock"].Key); // in exchange
        // StrandedBy gives the action that would end up keyless if the binding were made, or -1 if
        // none would. Cinematic now holds V, so it could pass that on in exchange for U.
        Assert.Equal(-1, c.StrandedBy(A("Cinematic"), Key.U)); // it has a key to give
        c.BindKey(A("Jump"), Key.G);
        // Jump has just taken G from DebugCounters, which therefore has nothing to exchange:
        // giving it U would leave HideInterface without a key.
        Assert.Equal(A("HideInterface"), c.StrandedBy(A("DebugCounters"), Key.U));

        // written by an older build that let a rebinding take them
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(ControlBindings.FilePath, """
            { "version": 1, "bindings": {
                "CursorLock": { "key": "None", "pad": "None" },
                "Cinematic": { "key": "V", "pad": "None" },
                "HideInterface": { "key": "None", "pad": "Back" } } }
            """);
        // The saved V of Cinematic conflicts with the cursor lock's need for a key. The lock wins,
        // Cinematic loses V, and the interface toggle regains U without losing its Back button on
        // the pad.
        var old = ControlBindings.Load();
        old.Apply();
        Assert.Equal(Key.V, old["CursorLock"].Key);
        Assert.Equal(Key.U, old["HideInterface"].Key);
        Assert.Equal(PadButton.Back, old["HideInterface"].Pad);
        Assert.False(old["Cinematic"].HasKeyOrMouse);
        Assert.Equal(1, Log.Count("\"Lock the cursor (mouse look)\" had no key; it is V again", LogLevel.Warning));
    }

    [Fact]
    public void Jump_rebound_to_another_key_jumps_the_player_after_a_restart_and_space_no_longer_does()
    {
        using var host = FlowTestKit.NewHost();
        var c = new ControlBindings();
        c.BindKey(A("Jump"), Key.K);
        c.Save();
        // the scene reads the file when it starts, as after a restart of the game
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var mover = gc.playerController.GetComponent<PlayerMovementController>();
        int jumps = 0;
        // Counts the jumps that really happen, so the test covers the way from the file through
        // the input to the movement, not just the stored binding.
        mover.OnJump += () => jumps++;
        host.Step(30);
        host.Input.Tap(Key.Space);
        // A full 60 frames pass before the count is read, so a late jump from Space would be
        // caught here and not be mistaken for the one from K.
        host.Step(60);
        Assert.Equal(0, jumps);
        host.Input.Tap(Key.K);
        host.Step(60);
        Assert.Equal(1, jumps);
    }
}

public class ControlsScreenTests
{
    [Fact]
    public void Selecting_a_cell_waits_for_the_next_key_or_pad_button_reports_what_it_took_and_esc_cancels()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        FlowTestKit.Click(host, gc.settingsButtonObject.GetComponent<Ragtown.Platform.UI.Button>());
        var screen = FlowTestKit.Find<ControlsUiPresenter>();
        FlowTestKit.Click(host, screen.openButtons[0]);
        Assert.True(screen.IsOpen);
        int jump = ControlBindings.IndexOf("Jump"), camera = ControlBindings.IndexOf("Camera");

        FlowTestKit.Click(host, screen.keyButtons[jump]);
        Assert.True(screen.IsWaiting);
        host.Input.Tap(Key.G);
        host.Step();
        Assert.False(screen.IsWaiting);
        // Load reads the file again, so this fails if the screen changed only the bindings in
        // memory.
        Assert.Equal(Key.G, ControlBindings.Load()["Jump"].Key); // saved at once
        // The status line names both sides of the change, so the player learns which action lost
        // its key.
        Assert.Equal("G now does \"Jump / handbrake\"; \"Debug counters\" has no key now.", screen.statusText.Value);
        Assert.Equal("G", screen.keyButtons[jump].SceneObject.GetComponentInChildren<Ragtown.Platform.UI.Text>().Value);

        // The pad is connected before the cell is clicked, so the button press comes from a device
        // the game can see.
        host.Input.PadConnected = true;
        FlowTestKit.Click(host, screen.padButtons[camera]);
        host.Input.TapPad(PadButton.East);
        host.Step();
        Assert.Equal(PadButton.East, ControlBindings.Current["Camera"].Pad);
        Assert.Equal(PadButton.None, ControlBindings.Current["Run"].Pad);

        FlowTestKit.Click(host, screen.keyButtons[camera]);
        // While the cell waits, Esc only cancels the wait: the key stays C and the screen stays
        // open. The second Esc further down, with nothing waiting, closes the screen.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.Equal(Key.C, ControlBindings.Current["Camera"].Key);
        Assert.Equal("Nothing changed.", screen.statusText.Value);
        Assert.True(screen.IsOpen);
        FlowTestKit.Click(host, screen.resetButton);
        // The reset is read back from the file too, so it is saved at once like a single
        // rebinding.
        Assert.Equal(Key.Space, ControlBindings.Load()["Jump"].Key);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.False(screen.IsOpen);
    }
}

public class MiniMapTests
{
    /// <summary>
    /// A point 10 m north of the centre is 20 px away at 2 px/m. At heading 0 that is (0, -20),
    /// because y grows downwards; at heading 90 the map has turned and the same point lies at (-20,
    /// 0), to the left.
    /// </summary>
    [Theory]
    // heading, world point (centre at 10, 20), expected map offset at 2 px/m (y down)
    [InlineData(0f, 10f, 30f, 0f, -20f)]   // north of the centre: straight up
    [InlineData(0f, 15f, 20f, 10f, 0f)]    // east: right
    [InlineData(90f, 15f, 20f, 0f, -10f)]  // facing east, east is up
    [InlineData(90f, 10f, 30f, -20f, 0f)]  // ... and north is to the left
    [InlineData(180f, 10f, 30f, 0f, 20f)]  // facing south, north is down
    public void World_points_land_where_a_map_reader_expects(float heading, float x, float z, float mx, float my)
    {
        var p = new MiniMapProjection(new Vector2(10f, 20f), heading, 2f);
        var m = p.ToMap(x, z);
        Assert.Equal(mx, m.X, 3);
        Assert.Equal(my, m.Y, 3);
        // ToWorld must undo ToMap for each heading. The result is two-dimensional, so world z
        // comes back in its Y component.
        var back = p.ToWorld(m);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(z, back.Y, 3);
        // something facing the heading points straight up the map
        Assert.Equal(0f, p.RotationOf(heading), 3);
    }

    [Fact]
    public void The_map_shows_in_play_hides_with_the_interface_and_steps_through_its_modes()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var map = FlowTestKit.Find<MiniMapPresenter>();
        host.Step(5);
        // The canvas is switched off as a component, so the presenter can keep running and show it
        // again later.
        Assert.False(map.canvas.Enabled); // not over the main menu
        FlowTestKit.StartPlaying(host, gc);
        host.Step(40);
        Assert.True(map.canvas.Enabled);
        Assert.True(map.VisibleDots >= 1, "the player's own car parked by the bench is on the map");
        host.Input.Tap(Key.U);
        host.Step();
        Assert.False(map.canvas.Enabled);
        host.Input.Tap(Key.U);
        host.Step();
        Assert.True(map.canvas.Enabled);
        host.Input.Tap(Key.M);
        host.Step();
        // Two presses of M lead through Rotating to Off, and the 2 checked at the end is the
        // number stored for Off, so the choice is kept in the preferences.
        Assert.Equal(MiniMapMode.Rotating, map.Mode);
        host.Input.Tap(Key.M);
        host.Step();
        Assert.Equal(MiniMapMode.Off, map.Mode);
        Assert.False(map.canvas.Enabled);
        Assert.Equal(2, Ragtown.Platform.Storage.PrefsStore.GetInt(MiniMapPresenter.ModeKey));
    }

    [Fact]
    public void The_city_is_one_picture_drawn_once_and_moved_with_the_player_only_the_dots_are_drawn_each_frame()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var map = FlowTestKit.Find<MiniMapPresenter>();
        FlowTestKit.StartPlaying(host, gc);
        host.Step(40);
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        var city = map.cityCanvas;

        // the picture holds the island, its blocks and the buildings; the screen shows it as one raw image
        int shapes = ui.BuildDrawList(city).Count;
        // Two shapes plus one for each block would be reached without a single building, so the
        // count must be greater than that.
        Assert.True(shapes > 2 + CityLayout.BlocksPerSide * CityLayout.BlocksPerSide, $"{shapes} shapes in the city's picture");
        // Kept for the end of the test: an unchanged version after the walk shows that the city
        // picture was reused, not drawn again.
        int version = city.ContentVersion;
        var screen = ui.BuildDrawList();
        var picture = Assert.Single(screen, i => i.Kind == UiDrawKind.RawImage && i.Texture == city.TargetTexture);
        // The city's shapes go into its texture only. If its canvas also appeared in the screen's
        // list, the shapes would be drawn each frame as well.
        Assert.DoesNotContain(screen, i => i.Canvas == city);
        Assert.True(screen.Count < shapes, $"{screen.Count} items on screen against {shapes} in the picture");

        // the player walks 20 m east: the picture slides west under the map, and nothing is drawn into it again
        var player = gc.playerController.playerMovementController.Transform;
        var before = picture.Rect;
        player.Position += new Vector3(20f, 0f, 0f);
        host.Step(3);
        var after = Assert.Single(ui.BuildDrawList(), i => i.Texture == city.TargetTexture).Rect;
        // Moving east shifts the picture left by metres times pixels per metre times canvas scale:
        // at 3 px/m and scale 1, 20 m would give -60. The comparison is rounded to whole pixels.
        Assert.Equal(-20f * map.PixelsPerMetre * map.canvas.ScaleFactor, after.X - before.X, 0);
        Assert.Equal(version, city.ContentVersion);
    }
}

public class InputReplayTests
{
    /// <summary>
    /// The local function Run plays the session twice, first from scripted input while recording
    /// and then from the file. Both runs use the same data folder, so they start from the same
    /// stored settings, and each creates its own host.
    /// </summary>
    [Fact]
    public void A_recorded_play_session_replays_headlessly_to_the_same_poses()
    {
        // The random part of the name keeps parallel or repeated runs from sharing preferences and
        // recordings.
        string dataHome = Path.Combine(Path.GetTempPath(), "ragtown-replay-" + Guid.NewGuid().ToString("N")[..8]);
        string file = Path.Combine(dataHome, "session.rtin");
        // a quality preset already chosen: a first launch would detect one during the recording and
        // store it, and the replay would then start from other settings (another physics step); the
        // first-play card seen (it would take the first key of the session)
        Directory.CreateDirectory(Path.Combine(dataHome, "ragtown"));
        File.WriteAllText(Path.Combine(dataHome, "ragtown", "prefs.json"), $"{{ \"QualityPreset\": 2, \"{Ragtown.Game.Ui.FirstPlayCard.SeenKey}\": 1 }}");
        // Set inside the recording run only, once the player stands in play; it is the start point
        // for the distance check at the end.
        var standing = Vector3.Zero;
        (Vector3 player, Quaternion rot, Vector3 car) Run(bool record)
        {
            using var host = FlowTestKit.NewHost(dataHome);
            // a returning player: the first start's consent question was answered before the session
            Ragtown.Platform.Consent.ConsentStore.Record(Ragtown.Game.Ui.MainMenuUiPresenter.ConsentId, Ragtown.Platform.Consent.ConsentState.Granted);
            InputRecorder rec = null;
            InputReplay replay = null;
            // The seed is stored with the input, because equal input gives equal poses only if the
            // scene is built from the same random numbers. On replay it is taken from the file.
            if (record) Input.Recorder = rec = InputRecorder.Start(file, SceneManager.Seed);
            else
            {
                var loaded = InputRecording.Load(file);
                SceneManager.Seed = loaded.Seed;
                Input.Backend = replay = new InputReplay(loaded);
            }
            // Loaded after the recorder or the replay is in place, so the frames of the boot and
            // the menu belong to the session too.
            SceneManager.LoadScene(GameEntry.BootSceneIndex);
            if (record)
            {
                // a scripted session: start, walk and run, turn, jump, punch, walk on
                var s = host.Input;
                // The script mixes steps of 1/60, 0.02 and 1/45 s on purpose: a replay at one
                // fixed step would end in another place, so the frame lengths must be recorded as
                // well.
                float dt = 1f / 60f;
                host.Step(3, dt);
                var gc = GameController.Instance;
                var start = gc.mainMenuUiPresenter.startButton.GetComponent<Ragtown.Platform.UI.RectTransform>().ScreenRect;
                // The start button is clicked by mouse position, because a direct call to its
                // handler would leave no input in the recording and the replay would stay in the
                // menu.
                s.MousePosition = start.Center;
                s.Click(MouseButton.Left);
                host.Step(200, dt);
                Assert.IsType<Ragtown.Game.Flow.States.OnFootState>(gc.GameStateManager.CurrentState);
                standing = gc.playerController.Transform.Position;
                s.Hold(Key.W); host.Step(60, 0.02f);
                s.Hold(Key.LeftShift); host.Step(90, dt);
                s.Release(Key.LeftShift); s.Hold(Key.A); host.Step(40, 1f / 45f);
                s.Release(Key.A); s.Tap(Key.Space); host.Step(30, dt);
                s.Click(MouseButton.Left); host.Step(30, dt);
                s.Release(Key.W); s.Hold(Key.D); host.Step(30, dt);
                s.ReleaseAll(); host.Step(60, dt);
                // Ends the recording before the second run opens the file.
                rec.Dispose();
            }
            else
            {
                while (!replay.Finished) host.Step(1, replay.NextDt);
            }
            var pc = GameController.Instance.playerController;
            // the player's own car, put at the parking spot by the car skin controller
            var car = FlowTestKit.Find<Ragtown.Game.Traffic.CarSkinController>().playerCar;
            return (pc.Transform.Position, pc.Transform.Rotation, car.Transform.Position);
        }
        try
        {
            var first = Run(record: true);
            var second = Run(record: false);
            // Two runs in which nobody moved would also match, so the session must first have
            // carried the player more than 3 m.
            Assert.True(Vector3.Distance(first.player, standing) > 3f, $"the player walked only from {standing} to {first.player}");
            // Compared without a tolerance: the replay has to repeat the simulation exactly, and a
            // small drift already counts as a failure.
            Assert.Equal(first.player, second.player);
            Assert.Equal(first.rot, second.rot);
            Assert.Equal(first.car, second.car);
        }
        finally
        {
            // The seed is static and the replay run assigned it, so it is put back for later
            // tests. A folder that cannot be deleted is ignored, so that cleaning up does not hide
            // the test's own result.
            SceneManager.Seed = 12345;
            try { Directory.Delete(dataHome, true); } catch { }
        }
    }
}

public class ControlHintTests
{
    [Fact]
    public void Hints_speak_the_language_of_the_last_device_and_follow_rebinding()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var hints = FlowTestKit.Find<ControlHintsPresenter>();
        host.Step(2);
        // Over the main menu the text is empty, so the hints below come from entering play.
        Assert.Equal("", hints.text.Value);
        FlowTestKit.StartPlaying(host, gc);
        host.Step();
        Assert.StartsWith("Space jump", hints.text.Value);
        Assert.Contains("Mouse L punch / shoot", hints.text.Value);
        host.Input.PadConnected = true;
        // Connecting the pad is followed by a press, because it is the last device used that
        // chooses the wording, and D-pad up is no part of the hints checked here.
        host.Input.TapPad(PadButton.DpadUp);
        host.Step(2);
        Assert.StartsWith("A jump", hints.text.Value);
        // in play the pad's buttons act in the game: no on-screen button takes the focus
        Assert.Null(SceneManager.ActiveScene.GetSystem<Ragtown.Platform.UI.UiSystem>().Focused);
        Assert.Contains("RB camera", hints.text.Value);
        var b = new ControlBindings();
        // The right bumper was the camera's button. Giving it to Jump tests two things at once:
        // the new label for Jump and the removal of a hint whose action has no button left.
        b.BindPad(ControlBindings.IndexOf("Jump"), PadButton.RightBumper);
        // Apply makes this separate object's bindings the ones in use; until then the hints would
        // still show the old buttons.
        b.Apply();
        host.Step();
        Assert.StartsWith("RB jump", hints.text.Value);
        Assert.DoesNotContain("camera", hints.text.Value); // the camera lost its button
    }
}

public class PauseKeyTests
{
    [Fact]
    public void Esc_opens_the_settings_in_play_closes_them_again_and_the_pads_start_does_the_same()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // The same key acts on the state the interface is in: it is ignored in the main menu,
        // opens the settings during play and closes them from there.
        host.Input.Tap(Key.Escape); // over the main menu it does nothing
        host.Step();
        Assert.IsType<Ragtown.Game.Flow.States.MainMenuUiState>(gc.UiStateManager.CurrentState);
        FlowTestKit.StartPlaying(host, gc);
        host.Input.Tap(Key.Escape);
        host.Step(3);
        Assert.IsType<Ragtown.Game.Flow.States.SettingsUiState>(gc.UiStateManager.CurrentState);
        host.Input.Tap(Key.Escape);
        host.Step(3);
        Assert.IsType<Ragtown.Game.Flow.States.OnFootUiState>(gc.UiStateManager.CurrentState);
        host.Input.PadConnected = true;
        // The settings were closed again just before, so reaching them here can only come from the
        // pad's Start button.
        host.Input.TapPad(PadButton.Start);
        host.Step(3);
        Assert.IsType<Ragtown.Game.Flow.States.SettingsUiState>(gc.UiStateManager.CurrentState);
    }
}
