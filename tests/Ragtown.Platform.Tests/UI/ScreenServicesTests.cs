/*
 * Checks the services around a game screen on a HeadlessHost, without a window or a browser. The
 * web page tests swap UrlOpener's launcher for a recording or failing one, then read three results
 * together: what Open returns, what was started, and what reached the log and the OpenFailed
 * listeners. The other tests build a scene inside LoadScene, step the host so that it takes
 * effect, and then query the consent store, the camera's render requests or the UI draw list.
 * Launcher and OpenFailed are static, so each test creates its host first and installs its own
 * launcher after it.
 */
using System.Diagnostics;
using System.Numerics;
using Ragtown.Platform.Consent;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.UI;
using Ragtown.Platform.Web;

namespace Ragtown.Platform.Tests;

/// <summary>Opening web pages, the consent dialog and store, render textures and icons.</summary>
public class ScreenServicesTests
{
    /// <summary>
    /// Stands in for the system's opener. Throw is tested before anything is recorded, so Started
    /// holds only the launches that succeeded. The null result means there is no process to watch,
    /// and Open has to count that as a page opened.
    /// </summary>
    sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<(string program, string[] args)> Started = new();
        public Exception Throw;
        public Process Start(string program, IReadOnlyList<string> arguments)
        {
            if (Throw is not null) throw Throw;
            Started.Add((program, arguments.ToArray()));
            return null;
        }
    }

    /// <summary>
    /// Puts a fresh recorder into the static UrlOpener.Launcher and hands it back, so a test starts
    /// with an empty Started list and can change Throw between two calls.
    /// </summary>
    static RecordingLauncher Launcher()
    {
        var l = new RecordingLauncher();
        UrlOpener.Launcher = l;
        return l;
    }

    /// <summary>
    /// The addresses carry characters a shell would act on, such as &amp;, ; and $(. They must
    /// arrive inside one argument, not be split or run.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/group?x=1&y=2")]
    [InlineData("http://example.org/a;b|c$(d)`e`")]
    [InlineData("file:///usr/share/ragtown/web/help.html#controls")]
    public void A_page_is_opened_by_the_systems_opener_with_the_address_as_its_only_argument(string url)
    {
        using var host = new HeadlessHost();
        var launcher = Launcher();
        Assert.True(UrlOpener.Open(url));
        var (program, args) = Assert.Single(launcher.Started);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", program);
        // The expected text is the normalised form from Uri, which percent-escapes characters such
        // as |, so it can differ from the text passed in. The last argument is compared because
        // one other may stand before it.
        Assert.Equal(new Uri(url).AbsoluteUri, args[^1]);
        Assert.True(args.Length <= 2);
    }

    /// <summary>
    /// Accepted schemes alone don't explain these cases. On Unix, .NET's Uri reads a bare rooted
    /// path such as /etc/passwd as a file address, so parsing is not enough to refuse it; and
    /// --help would be read as an option by the opener.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("https://example.org/a b")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://example.org/file")]
    [InlineData("https://example.org/\nrm")]
    public void A_refused_address_starts_nothing_and_says_why(string url)
    {
        using var host = new HeadlessHost();
        var launcher = Launcher();
        var failed = new List<string>();
        // A null or empty address must raise the event as well: the check at the end expects
        // exactly one call in each case.
        UrlOpener.OpenFailed += failed.Add;
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(launcher.Started);
        Assert.True(Log.Contains("Web page not opened", LogLevel.Warning));
        Assert.Single(failed); // the listener hears of it, so the player can be told
    }

    [Fact]
    public void Without_an_opener_the_game_logs_a_clear_line_tells_its_listeners_and_carries_on()
    {
        using var host = new HeadlessHost();
        var launcher = Launcher();
        // Process.Start throws this exception when the program doesn't exist; 2 is the system's
        // code for a missing file. Open must catch it and return false.
        launcher.Throw = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        var failed = new List<string>();
        UrlOpener.OpenFailed += failed.Add;
        Assert.False(UrlOpener.Open("https://example.org/"));
        Assert.True(Log.Contains("No web browser could be started to open https://example.org/", LogLevel.Warning));
        Assert.Equal(new[] { "https://example.org/" }, failed);

        // a page that opens tells nobody
        launcher.Throw = null;
        Assert.True(UrlOpener.Open("https://example.org/ok"));
        // The count is still the one from the failure above, so the successful call raised
        // nothing.
        Assert.Single(failed);
    }

    [Fact]
    public void A_long_address_is_opened_but_logged_short_and_an_endless_one_is_refused()
    {
        using var host = new HeadlessHost();
        var launcher = Launcher();
        // 20 characters of prefix and 5,000 letters make 5,020, far more than a log line should
        // hold.
        string longUrl = "https://example.org/" + new string('a', 5000);
        Assert.True(UrlOpener.Open(longUrl));
        Assert.Equal(new Uri(longUrl).AbsoluteUri, Assert.Single(launcher.Started).args[^1]); // the page gets the whole address
        var opening = Assert.Single(Log.Recent(), e => e.Message.StartsWith("Opening ", StringComparison.Ordinal));
        // The 60 characters leave room for the words around the shortened address.
        Assert.True(opening.Message.Length < UrlOpener.LoggedAddressLength + 60, $"a line of {opening.Message.Length} characters");

        // At 204,820 characters this one is over the limit, which therefore lies somewhere above
        // the 5,020 accepted before. The refusal must not put the address into the log either,
        // hence the 300 character bound on its line.
        Assert.False(UrlOpener.Open("https://example.org/" + new string('a', 200 * 1024)));
        Assert.Single(launcher.Started);
        var refused = Assert.Single(Log.Recent(), e => e.Message.StartsWith("Web page not opened", StringComparison.Ordinal));
        Assert.Contains("characters long", refused.Message);
        Assert.True(refused.Message.Length < 300, $"a line of {refused.Message.Length} characters");
    }

    /// <summary>An opener that starts but finds no browser: a program that exits with a failure code.</summary>
    sealed class FailingOpener : IUrlLauncher
    {
        /// <summary>
        /// Ignores the program it is asked for and runs the Unix command false, which takes any
        /// arguments and exits with code 1. A real process is needed here because the failure is
        /// only known from its exit.
        /// </summary>
        public Process Start(string program, IReadOnlyList<string> arguments) => new ProcessUrlLauncher().Start("false", arguments);
    }

    [Fact]
    public void An_opener_that_finds_no_browser_is_reported_when_it_exits()
    {
        // Without that command there is nothing to run, and the test ends as passed.
        if (!File.Exists("/bin/false") && !File.Exists("/usr/bin/false")) return;
        using var host = new HeadlessHost();
        UrlOpener.Launcher = new FailingOpener();
        // The test steps the host itself, so its own thread is the one the frame loop runs on.
        int mainThread = Environment.CurrentManagedThreadId;
        var told = new List<(string address, int thread)>();
        UrlOpener.OpenFailed += a => told.Add((a, Environment.CurrentManagedThreadId));
        // Open returns true because the process did start; its failure comes later and can't
        // change that result.
        Assert.True(UrlOpener.Open("https://example.org/chat"));
        // The exit is noticed in the background at no fixed moment, so the test polls the log for
        // up to ten seconds instead of checking once.
        Assert.True(SpinWait.SpinUntil(() => Log.Contains("No web browser opened https://example.org/chat", LogLevel.Warning), 10_000));
        Assert.True(Log.Contains("exited with code 1"));
        // the opener's exit is seen on another thread; the listeners hear of it on the frame loop's own
        Assert.Empty(told);
        // The report waits until the host steps, so a listener can touch scene objects without
        // locking.
        Assert.True(host.StepUntil(() => told.Count > 0, 600));
        Assert.Equal(new[] { ("https://example.org/chat", mainThread) }, told);
    }

    [Fact]
    public void The_dialog_records_each_answer_and_forgets_them_on_reset()
    {
        using var host = new HeadlessHost();
        ConsentDialog dialog = null;
        host.LoadScene(_ => dialog = ConsentDialog.Create());
        host.Step();
        var answers = new List<ConsentState>();
        var content = new ConsentDialogContent { Title = "T", Body = "B" };
        content.Links.Add(new ConsentLink("Terms", "https://example.org/terms"));
        Assert.False(dialog.IsOpen);
        Assert.False(ConsentStore.HasAnswer("q"));

        // The callback gets the answer once, and each entry in Links gets a button of its own.
        dialog.Show("q", content, answers.Add);
        Assert.True(dialog.IsOpen);
        Assert.Single(dialog.linkButtons);
        dialog.Decline();
        Assert.False(dialog.IsOpen);
        Assert.Equal(new[] { ConsentState.Denied }, answers);
        Assert.Equal(ConsentState.Denied, ConsentStore.Get("q"));
        // Declining still counts as having accepted the terms: the answer to the question and the
        // terms are stored under separate keys.
        Assert.True(ConsentStore.TermsAccepted);
        dialog.Accept(); // closed: nothing more
        Assert.Single(answers);

        // Reload reads the preferences again from storage, so an answer held only in memory would
        // be lost here.
        PrefsStore.Reload(); // flushed at once
        Assert.Equal(ConsentState.Denied, ConsentStore.Get("q"));
        ConsentStore.Reset("q");
        // Reset clears the terms together with the question's own answer, so both keys read as 0.
        Assert.Equal((0, 0), (PrefsStore.GetInt("GDPR_Terms"), PrefsStore.GetInt("GDPR_q")));
        Assert.False(ConsentStore.HasAnswer("q"));
    }

    [Fact]
    public void A_camera_that_draws_into_a_texture_never_shows_the_game_and_counts_its_single_renders()
    {
        using var host = new HeadlessHost();
        Camera screen = null, preview = null;
        host.LoadScene(_ =>
        {
            screen = new SceneObject("Screen").AddComponent<Camera>();
            preview = new SceneObject("Preview").AddComponent<Camera>();
            // Only the preview is given a depth, so Main must pass it over because of its texture
            // and not because of its place in the order.
            preview.Depth = 50f;
            preview.TargetTexture = new RenderTexture(0, -4);
        });
        host.Step();
        Assert.Same(screen, Camera.Main);
        // The requested 0 by -4 is raised to the smallest size, 1 by 1.
        Assert.Equal((1, 1), (preview.TargetTexture.Width, preview.TargetTexture.Height));
        preview.Enabled = false;
        preview.Render();
        preview.Render();
        // The camera counts both calls, while the scene's list holds a single request: two renders
        // of one camera before the next frame are drawn once.
        Assert.Equal(2, preview.RenderRequestCount);
        Assert.Single(RenderList.Of(SceneManager.ActiveScene).RenderRequests);
    }

    [Fact]
    public void An_unknown_icon_is_reported_once()
    {
        using var host = new HeadlessHost();
        IconLibrary.Register(new VectorIcon("test-dot").Circle(0.5f, 0.5f, 0.4f));
        Assert.True(IconLibrary.Contains("test-dot"));
        Assert.NotNull(IconLibrary.Get("test-dot"));
        Assert.Null(IconLibrary.Get("no-such-icon-here"));
        // The second lookup still returns null but must add no log line, or an icon asked for in
        // each frame would flood the log.
        Assert.Null(IconLibrary.Get("no-such-icon-here"));
        Assert.Equal(1, Log.Count("No icon named \"no-such-icon-here\""));
    }

    [Fact]
    public void A_raw_image_with_a_texture_is_drawn_and_one_without_is_not()
    {
        using var host = new HeadlessHost();
        RawImage raw = null;
        host.LoadScene(_ =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var rt = new SceneObject("Raw", canvas.SceneObject).AddComponent<RectTransform>();
            rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 80f));
            raw = rt.SceneObject.AddComponent<RawImage>();
        });
        host.Step();
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        // A raw image without a texture is left out of the list. Setting the texture is enough to
        // bring it in, with no step between, because the list is built from the current state.
        Assert.DoesNotContain(ui.BuildDrawList(), i => i.Kind == UiDrawKind.RawImage);
        raw.Texture = new RenderTexture(100, 80);
        var item = Assert.Single(ui.BuildDrawList(), i => i.Kind == UiDrawKind.RawImage);
        Assert.Same(raw.Texture, item.Texture);
    }
    [Fact]
    public void A_texture_canvas_stays_off_the_screen_and_lays_out_in_its_texture_pixels_until_its_content_changes()
    {
        using var host = new HeadlessHost();
        Canvas picture = null;
        Image block = null;
        host.LoadScene(_ =>
        {
            var screen = new SceneObject("Screen").AddComponent<Canvas>();
            var shown = new SceneObject("Shown", screen.SceneObject).AddComponent<RectTransform>();
            shown.Place(Vector2.Zero, Vector2.Zero, new Vector2(50f, 50f));
            shown.SceneObject.AddComponent<RawImage>();

            picture = new SceneObject("Picture").AddComponent<Canvas>();
            picture.RenderMode = CanvasRenderMode.Texture;
            picture.TargetTexture = new RenderTexture(200, 100, 0);
            var rt = new SceneObject("Block", picture.SceneObject).AddComponent<RectTransform>();
            // Anchored at the texture's middle, (100, 50), and moved by (10, -20), so the block's
            // centre lies at (110, 30).
            rt.Place(new Vector2(0.5f), new Vector2(10f, -20f), new Vector2(40f, 30f));
            block = rt.SceneObject.AddComponent<Image>();
            block.RaycastTarget = true;
        });
        host.Step();
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        // Shows the picture through the screen canvas. Until this is set the raw image has no
        // texture and would not be drawn.
        shownTexture(ui).Texture = picture.TargetTexture;

        // the screen draws the picture, never the picture's own content; the pointer never finds it
        var onScreen = ui.BuildDrawList();
        Assert.Single(onScreen);
        Assert.Equal(UiDrawKind.RawImage, onScreen[0].Kind);
        // The point is where the block's centre would be if texture pixels were window pixels. The
        // block is a raycast target, so only its canvas's mode keeps it from being found.
        Assert.Null(ui.Raycast(new Vector2(100f + 10f, 50f - 20f)));

        // its own list: one pixel per unit whatever the window, centred in the 200 x 100 texture
        host.Input.WindowSize = new Vector2(3000f, 500f);
        // The odd window size would change the scale of a screen canvas; the block's rect below
        // must not follow it.
        host.Step();
        var item = Assert.Single(ui.BuildDrawList(picture));
        Assert.Same(block, item.Graphic);
        // The centre (110, 30) less half the size, (20, 15), gives the corner (90, 15).
        Assert.Equal(new UiRect(100f + 10f - 20f, 50f - 20f - 15f, 40f, 30f), item.Rect);
        // Asking for a canvas that doesn't draw into a texture gives an empty list, not its screen
        // content.
        Assert.Empty(ui.BuildDrawList(ui.Canvases.First(c => c != picture)));

        int version = picture.ContentVersion;
        picture.MarkContentChanged();
        // Only a difference is checked, which is all a reader needs to see that its copy is out of
        // date.
        Assert.NotEqual(version, picture.ContentVersion);

        static RawImage shownTexture(UiSystem ui) => ui.Canvases.First(c => c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            .SceneObject.Transform.GetChild(0).SceneObject.GetComponent<RawImage>();
    }
}
