using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Preferences;
using Ragtown.Game.Settings;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Traffic;
using Ragtown.Platform.Vehicles;
using MouseButton = Ragtown.Platform.InputSystem.MouseButton;
using Key = Ragtown.Platform.InputSystem.Key;

namespace Ragtown.Desktop;

/// <summary>
/// <c>--bench-play SECONDS[,PRESET] [--as-shipped]</c>: the frame rate of real play. The game starts as it does for a returning
/// player (the stored preset, or PRESET when given; the whole population behind the menu), the start button is
/// pressed, and a fixed route is played through scripted input with the frame-rate cap off (--as-shipped: as the
/// settings leave it): SECONDS on foot (running
/// on, turning with the mouse every few seconds), then the nearest traffic car is stopped and taken over with E and
/// driven SECONDS along the traffic lanes (throttle, brake and steering keys towards the next waypoint). Each part's
/// first two seconds are not counted. Prints "PLAY &lt;preset&gt; &lt;foot|driving&gt;: median F fps, 5% low L fps"
/// (L: the frame rate of the frame time that 5 % of the part's frames took longer than), then quits. Screenshots
/// of the same moments of every run (the menu, 1 s and half-way on foot, 3 s and half-way driving) go to the data folder.
/// </summary>
public sealed class PlayBench
{
    public const float Settle = 2f, GiveUpSeconds = 40f;
    const float TurnEvery = 4f, TurnFor = 0.8f, TurnPixelsPerSecond = 260f;
    const float CruiseKmh = 38f;

    enum Phase { Off, WaitScene, WaitOnFoot, Foot, WaitCar, Driving, Done }

    readonly float seconds;
    readonly string presetArg;
    readonly IInputBackend live;
    readonly ScriptedInput keys = new();
    Phase phase = Phase.Off;
    float phaseTime, turnClock;
    int turnCount;
    readonly List<float> frameMs = new();
    readonly List<float> updateMs = new(), renderMs = new(), presentMs = new(), shadowList = new(), mainList = new(), postList = new();
    public Rendering.SceneRenderer Renderer;
    /// <summary>Filled by the main loop each frame: the update (frame steps 1–6) and the present with the UI.</summary>
    public double UpdateMs, PresentMs;
    double swapMs, submitMs, uiMs;
    readonly List<float> swapList = new(), submitList = new(), uiList = new();

    /// <summary>
    /// The drawing's parts, from the main loop: the last frame onto the window and the swap (where the main thread
    /// waits for whatever the rasteriser has not finished), this frame's scene submitted, its screens.
    /// </summary>
    public void Presented(long presentStart, long renderStart, long uiStart)
    {
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        double f = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        swapMs = (renderStart - presentStart) * f; submitMs = (uiStart - renderStart) * f; uiMs = (end - uiStart) * f;
        PresentMs = swapMs;
    }
    readonly List<string> lines = new();
    string presetName = "?";
    // the driving route
    TrafficSystem traffic;
    TrafficSegment segment;
    int waypoint, branch;
    float stuckTime, reverseTime, tapTime;

    public bool Running => phase != Phase.Off && phase != Phase.Done;
    /// <summary>With --as-shipped: the frame rate as the settings leave it (cap and vertical sync), not uncapped.</summary>
    public bool AsShipped { get; private set; }
    /// <summary>The bench runs with the frame-rate cap and vertical sync off.</summary>
    public bool Uncapped => Running && !AsShipped;

    PlayBench(float seconds, string preset, IInputBackend live)
    {
        this.seconds = seconds;
        presetArg = preset;
        this.live = live;
    }

    /// <summary>The bench the command line asks for (<c>--bench-play SECONDS[,PRESET]</c>, <c>--as-shipped</c>), or null.</summary>
    public static PlayBench FromOptions(CommandLine options, IInputBackend live)
    {
        if (!options.Has(CommandLine.BenchPlay)) return null;
        var parts = (options.ValueOf(CommandLine.BenchPlay) ?? "").Split(',', StringSplitOptions.TrimEntries);
        float secs = float.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 20f;
        string preset = parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null;
        var b = new PlayBench(secs, preset, live) { phase = Phase.WaitScene, AsShipped = options.Has(CommandLine.AsShipped) };
        Input.Backend = b.keys;
        Log.Info($"Play bench: {secs:0} s on foot and {secs:0} s driving{(preset != null ? $" at {preset}" : "")}{(b.AsShipped ? ", frame rate as shipped" : ", uncapped")}");
        return b;
    }

    /// <summary>Call once per frame after the frame has been presented, with its real duration.</summary>
    public void Frame(float dt)
    {
        if (!Running) return;
        phaseTime += dt;
        var gc = GameController.Instance;
        var state = gc ? gc.GameStateManager?.CurrentState : null;
        switch (phase)
        {
            case Phase.WaitScene:
                // the population spawns behind the menu first
                if (gc && UserPreferences.QualityPreset != null && presetArg != null) ApplyPreset();
                Shoot(dt, 3.5f);
                if (!gc || gc.mainMenuUiPresenter is null || UserPreferences.QualityPreset == null || phaseTime < 4f) return;
                ApplyPreset();
                gc.mainMenuUiPresenter.OnStartButtonClicked();
                Enter(Phase.WaitOnFoot);
                return;
            case Phase.WaitOnFoot:
                if (state is OnFootState) { Enter(Phase.Foot); keys.Hold(Key.W); keys.Hold(Key.LeftShift); return; }
                if (phaseTime > GiveUpSeconds) Fail("the game did not reach the on-foot state");
                return;
            case Phase.Foot:
                Count(dt);
                Walk(dt);
                Shoot(dt, 1f);
                Shoot(dt, Settle + seconds * 0.5f);
                if (phaseTime < Settle + seconds) return;
                Report("foot");
                keys.ReleaseAll();
                keys.Tap(Key.End); // the nearest traffic car stops and the player is put at its door
                Enter(Phase.WaitCar);
                return;
            case Phase.WaitCar:
                if (state is InCarState && VehicleController.ActivePlayerVehicle) { Enter(Phase.Driving); StartRoute(); return; }
                tapTime += dt;
                if (tapTime > 0.5f) { tapTime = 0f; keys.Tap(Key.E); }
                if (phaseTime > 8f && phaseTime - dt <= 8f) keys.Tap(Key.End); // the first car drove off: ask again
                if (phaseTime > GiveUpSeconds) Fail("no traffic car could be taken over");
                return;
            case Phase.Driving:
                Count(dt);
                Drive(dt);
                Shoot(dt, 3f);
                Shoot(dt, Settle + seconds * 0.5f);
                if (phaseTime < Settle + seconds) return;
                Report("driving");
                Finish();
                return;
        }
    }

    /// <summary>A screenshot (F12, into the data folder) when the part's clock passes <paramref name="at"/> seconds: the same views in every run.</summary>
    void Shoot(float dt, float at)
    {
        if (phaseTime >= at && phaseTime - dt < at) keys.Tap(Key.F12);
    }

    void Enter(Phase p)
    {
        phase = p; phaseTime = 0f; turnClock = 0f; tapTime = 0f;
        frameMs.Clear(); updateMs.Clear(); renderMs.Clear(); presentMs.Clear(); swapList.Clear(); submitList.Clear(); uiList.Clear(); shadowList.Clear(); mainList.Clear(); postList.Clear();
    }

    void Count(float dt)
    {
        if (phaseTime <= Settle) return;
        frameMs.Add(dt * 1000f);
        updateMs.Add((float)UpdateMs); presentMs.Add((float)PresentMs); renderMs.Add((float)(Renderer?.Stats.CpuMs ?? 0));
        swapList.Add((float)swapMs); submitList.Add((float)submitMs); uiList.Add((float)uiMs);
        if (Renderer is { } r) { shadowList.Add((float)r.Stats.ShadowMs); mainList.Add((float)r.Stats.MainMs); postList.Add((float)r.Stats.PostMs); }
    }

    static float MedianOf(List<float> v)
    {
        if (v.Count == 0) return 0f;
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    bool presetApplied;

    void ApplyPreset()
    {
        if (presetApplied) return;
        presetApplied = true;
        if (presetArg != null)
        {
            if (Enum.TryParse<SettingsEnums.QualityPreset>(presetArg, true, out var p) && p < SettingsEnums.QualityPreset.Custom)
                UserPreferences.QualityPreset.CurrentValue = (int)p;
            else Log.Warning($"Play bench: no preset \"{presetArg}\"; the stored one is used");
        }
        int v = UserPreferences.QualityPreset.CurrentValue;
        presetName = Enum.IsDefined(typeof(SettingsEnums.QualityPreset), v) ? ((SettingsEnums.QualityPreset)v).ToString() : v.ToString();
    }

    /// <summary>Runs on, and every few seconds turns with the right mouse button held (right, right, left, right, ...).</summary>
    void Walk(float dt)
    {
        turnClock += dt;
        if (turnClock < TurnEvery || turnClock > TurnEvery + TurnFor)
        {
            // the button up, the mouse back in the middle (the camera turns only while the button is held)
            if (turnClock > TurnEvery + TurnFor) { turnClock = 0f; turnCount++; }
            keys.ReleaseMouse(MouseButton.Right);
            keys.MousePosition = new Vector2(640f, 360f);
            return;
        }
        keys.HoldMouse(MouseButton.Right);
        float dir = turnCount % 3 == 2 ? -1f : 1f;
        keys.MousePosition += new Vector2(dir * TurnPixelsPerSecond * dt, 0f);
    }

    void StartRoute()
    {
        traffic = SceneManager.ActiveScene?.FindObjectOfType<TrafficSystem>();
        segment = null;
        var car = VehicleController.ActivePlayerVehicle;
        if (!traffic || !car) return;
        var pos = car.Transform.Position;
        var fwd = car.Transform.Forward;
        float best = float.MaxValue;
        foreach (var seg in traffic.Segments)
        {
            var wps = seg.Waypoints;
            for (int i = 0; i < wps.Count; i++)
            {
                var d = wps[i] - pos;
                if (Vector3.Dot(d, fwd) < 2f) continue;
                float sq = d.LengthSquared();
                if (sq < best) { best = sq; segment = seg; waypoint = i; }
            }
        }
    }

    /// <summary>Steers for the next waypoint of the route at a town pace; backs off when stuck.</summary>
    void Drive(float dt)
    {
        var car = VehicleController.ActivePlayerVehicle;
        keys.Release(Key.W); keys.Release(Key.S); keys.Release(Key.A); keys.Release(Key.D);
        if (!car || segment == null) return;
        float speed = car.SpeedKmh;
        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            keys.Hold(Key.S);
            if (reverseTime <= 0f) StartRoute();
            return;
        }
        var pos = car.Transform.Position;
        var target = segment.Waypoints[waypoint];
        var to = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        if (to.Length() < 7f)
        {
            waypoint++;
            if (waypoint >= segment.Waypoints.Count)
            {
                var next = segment.NextSegments;
                segment = next.Count > 0 ? next[branch++ % next.Count] : null;
                waypoint = 0;
                if (segment == null) { StartRoute(); return; }
            }
            target = segment.Waypoints[waypoint];
            to = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        }
        var fwd = car.Transform.Forward;
        float angle = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z)) * 180f / MathF.PI;
        angle = (angle + 540f) % 360f - 180f;
        if (angle > 4f) keys.Hold(Key.D);
        else if (angle < -4f) keys.Hold(Key.A);
        float want = MathF.Abs(angle) > 30f ? CruiseKmh * 0.55f : CruiseKmh;
        if (speed < want) keys.Hold(Key.W);
        else if (speed > want + 8f) keys.Hold(Key.S);
        stuckTime = MathF.Abs(speed) < 2f ? stuckTime + dt : 0f;
        if (stuckTime > 3f) { stuckTime = 0f; reverseTime = 1.5f; }
    }

    void Report(string part)
    {
        if (frameMs.Count == 0) { lines.Add($"PLAY {presetName} {part}: no frames"); return; }
        var sorted = frameMs.OrderBy(v => v).ToArray();
        double median = sorted[sorted.Length / 2];
        double slow = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        string line = $"PLAY {presetName} {part}: median {1000.0 / median:0.0} fps, 5% low {1000.0 / slow:0.0} fps";
        lines.Add(line);
        Log.Info($"Play bench: {line} ({sorted.Length} frames, median {median:0.0} ms, 95th percentile {slow:0.0} ms; " +
            $"main thread: update {MedianOf(updateMs):0.0} ms, last frame onto the window and swap {MedianOf(swapList):0.0}, " +
            $"scene submitted {MedianOf(submitList):0.0} (renderer {MedianOf(renderMs):0.0}: shadows {MedianOf(shadowList):0.0}, scene {MedianOf(mainList):0.0}, post {MedianOf(postList):0.0}), screens {MedianOf(uiList):0.0}; " +
            $"{Renderer?.Stats.DrawCalls ?? 0} scene draws, {Renderer?.Stats.ShadowDraws ?? 0} shadow draws)");
    }

    void Fail(string why)
    {
        Log.Warning($"Play bench: {why}");
        lines.Add($"PLAY {presetName} {(phase == Phase.WaitCar ? "driving" : "foot")}: failed ({why})");
        Finish();
    }

    void Finish()
    {
        phase = Phase.Done;
        keys.ReleaseAll();
        foreach (var l in lines) Console.WriteLine(l);
        Input.Backend = live;
        Engine.Quit();
    }
}
