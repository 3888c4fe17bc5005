using System.Diagnostics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Web;

/// <summary>Starts the program that shows a web address; the real one runs the system's opener, tests put in their own.</summary>
public interface IUrlLauncher
{
    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/>, each passed as one argument (no shell).
    /// Returns the started process, or null when the launcher keeps none. Throws when the program cannot be started.
    /// </summary>
    Process Start(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts programs directly, without a shell, every argument passed as it is.</summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
    public Process Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info);
    }
}

/// <summary>
/// Opens web pages in the system browser: xdg-open on Linux, open on macOS, the URL handler of rundll32 on
/// Windows. The address is checked first (an absolute http, https or file address without spaces or control
/// characters) and handed to the opener as a single argument, never through a shell, so no address can change
/// the command. Without a browser the game logs a line, tells whoever listens to <see cref="OpenFailed"/> (the game
/// says so on screen) and carries on.
/// </summary>
public static class UrlOpener
{
    sealed class State : IFrameService
    {
        public IUrlLauncher launcher = new ProcessUrlLauncher();
        public Action<string> openFailed;
        /// <summary>Failures found on other threads (an opener that exited with an error), told on the main thread.</summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> lateFailures = new();
        public bool ticking;

        public void Tick(float realDeltaTime)
        {
            while (lateFailures.TryDequeue(out var address)) Tell(this, address);
        }
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>
    /// Called on the main thread with the address whenever a page could not be shown: the address was refused, no
    /// opener could be started, or the opener ended with an error (told at the start of a later frame).
    /// </summary>
    public static event Action<string> OpenFailed
    {
        add => S.openFailed += value;
        remove => S.openFailed -= value;
    }

    static void Tell(State s, string address)
    {
        var listeners = s.openFailed;
        if (listeners is null) return;
        try { listeners(address); }
        catch (Exception e) { Log.Exception(e, "a listener of failed web pages"); }
    }

    /// <summary>The launcher in use, one per engine context (tests put in their own).</summary>
    public static IUrlLauncher Launcher
    {
        get => S.launcher;
        set => S.launcher = value;
    }

    /// <summary>The longest address opened: far beyond any page of the game, and short enough to pass as one argument anywhere.</summary>
    public const int MaxAddressLength = 8192;

    /// <summary>How much of an address a log line shows.</summary>
    public const int LoggedAddressLength = 120;

    /// <summary>Seconds to wait for the opener's exit code before giving up on reporting it.</summary>
    public const int ExitWaitSeconds = 30;

    /// <summary>The address as a checked absolute URI, or null with the reason.</summary>
    public static Uri Check(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return null; }
        if (url.Length > MaxAddressLength) { reason = $"the address is {url.Length} characters long (at most {MaxAddressLength})"; return null; }
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "the address contains spaces or control characters"; return null; }
        // a bare path also parses as an absolute file address on Unix: the scheme must be written out
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        { reason = "the address is not an absolute web address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
        { reason = $"the scheme \"{uri.Scheme}\" is not allowed (only http, https and file)"; return null; }
        return uri;
    }

    /// <summary>The program and arguments that open <paramref name="uri"/> on this system.</summary>
    public static (string program, string[] arguments) CommandFor(Uri uri)
    {
        string address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows()) return ("rundll32", new[] { "url.dll,FileProtocolHandler", address });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { address });
        return ("xdg-open", new[] { address });
    }

    /// <summary>
    /// Opens the page. Returns false (after a log line) when the address is refused or no opener could be
    /// started; an opener that starts but finds no browser is reported by a later log line.
    /// </summary>
    public static bool Open(string url)
    {
        var s = S;
        var uri = Check(url, out var reason);
        if (uri is null)
        {
            Log.Warning($"Web page not opened: {reason} ({Shorten(url)})");
            Tell(s, url ?? "");
            return false;
        }
        var (program, args) = CommandFor(uri);
        Process process;
        try { process = s.launcher.Start(program, args); }
        catch (Exception e)
        {
            Log.Warning($"No web browser could be started to open {Shorten(uri.AbsoluteUri)} ({program}: {e.Message}); the game carries on");
            Tell(s, uri.AbsoluteUri);
            return false;
        }
        Log.Info($"Opening {Shorten(uri.AbsoluteUri)} in the system browser");
        if (process is not null)
        {
            if (!s.ticking) { s.ticking = true; Engine.AddFrameService(s); }
            _ = ReportExitAsync(s, process, program, uri.AbsoluteUri);
        }
        return true;
    }

    static async Task ReportExitAsync(State s, Process process, string program, string address)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(ExitWaitSeconds));
            // drain the outputs so the opener never blocks on a full pipe
            var drainOut = process.StandardOutput.ReadToEndAsync(timeout.Token);
            var drainErr = process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            string err = (await drainErr.ConfigureAwait(false)).Trim();
            await drainOut.ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                Log.Warning($"No web browser opened {Shorten(address)}: {program} exited with code {process.ExitCode}{(err.Length > 0 ? $" ({Shorten(err)})" : "")}; the game carries on");
                s.lateFailures.Enqueue(address);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Warning($"Could not learn whether {program} opened {Shorten(address)}: {e.Message}"); }
        finally { process.Dispose(); }
    }

    /// <summary>An address (or an opener's message) as a log line shows it: control characters blanked, cut after <see cref="LoggedAddressLength"/> characters.</summary>
    public static string Shorten(string s)
    {
        s ??= "";
        var clean = new System.Text.StringBuilder(Math.Min(s.Length, LoggedAddressLength + 1));
        foreach (char c in s) { if (clean.Length >= LoggedAddressLength) { clean.Append('…'); break; } clean.Append(char.IsControl(c) ? ' ' : c); }
        return clean.ToString();
    }
}
