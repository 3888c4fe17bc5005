using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Web;
using System.Text.Json;

namespace Ragtown.Game.Ui;

/// <summary>
/// The web addresses the screens open: the chat-group page, the terms, the privacy note and the privacy notes
/// of the advertising and analytics services. They are read from links.json next to the preferences; the
/// defaults are the pages that ship with the game (web/ beside the executable). A missing file is written with
/// the defaults so the player can edit it; a corrupt, oversized or odd file (a FIFO, a device) or a refused address
/// is logged and its default used (the file itself is left as it is).
/// </summary>
public sealed class GameLinks
{
    public const string FileName = "links.json";

    public string ChatGroup { get; private set; }
    public string Terms { get; private set; }
    public string Privacy { get; private set; }
    public string AdsPrivacy { get; private set; }
    public string AnalyticsPrivacy { get; private set; }

    public static string FilePath => DataPaths.File(FileName);

    /// <summary>The folder of the shipped pages.</summary>
    public static string PagesFolder => Path.Combine(AppContext.BaseDirectory, "web");

    public static string PageUrl(string page, string fragment = null) =>
        new Uri(Path.Combine(PagesFolder, page)).AbsoluteUri + (fragment is null ? "" : "#" + fragment);

    public static GameLinks Defaults() => new()
    {
        ChatGroup = PageUrl("help.html"),
        Terms = PageUrl("terms.html"),
        Privacy = PageUrl("privacy.html"),
        AdsPrivacy = PageUrl("privacy.html", "advertising"),
        AnalyticsPrivacy = PageUrl("privacy.html", "analytics"),
    };

    // the file's keys and the properties they fill: a fixed table, never written
    static readonly (string key, Func<GameLinks, string> get, Action<GameLinks, string> set)[] Fields =
    {
        ("chatGroup", l => l.ChatGroup, (l, v) => l.ChatGroup = v),
        ("terms", l => l.Terms, (l, v) => l.Terms = v),
        ("privacy", l => l.Privacy, (l, v) => l.Privacy = v),
        ("adsPrivacy", l => l.AdsPrivacy, (l, v) => l.AdsPrivacy = v),
        ("analyticsPrivacy", l => l.AnalyticsPrivacy, (l, v) => l.AnalyticsPrivacy = v),
    };

    /// <summary>The largest links.json that is read: five web addresses take well under 1 KB.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads links.json (writing it with the defaults when missing and the data folder can be written). A file that
    /// is not a regular file, is too large or is not a JSON object gives the shipped pages with one warning and is left
    /// as it is.
    /// </summary>
    public static GameLinks Load()
    {
        var links = Defaults();
        string path = FilePath;
        var status = DataFile.TryReadText(path, MaxFileBytes, out string text, out string problem);
        if (status == DataFile.Status.Missing)
        {
            if (!DataPaths.Writable) return links; // said once at start
            try { DataPaths.WriteAtomic(path, Serialize(links)); }
            catch (Exception e) { Log.Warning($"Could not write the default web addresses to {path}: {e.Message}"); }
            return links;
        }
        if (status != DataFile.Status.Read)
        {
            Log.Warning($"Web addresses file {path} {problem}; using the pages shipped with the game");
            return links;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
            foreach (var (key, _, set) in Fields)
            {
                if (!doc.RootElement.TryGetProperty(key, out var value)) continue;
                string url = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (UrlOpener.Check(url, out var reason) is null)
                {
                    Log.Warning($"Web address \"{key}\" in {FileName} refused ({reason}); using the page shipped with the game");
                    continue;
                }
                set(links, url);
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Web addresses file {path} could not be read ({e.Message}); using the pages shipped with the game");
        }
        return links;
    }

    static string Serialize(GameLinks links)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, get, _) in Fields) map[key] = get(links);
        return JsonSerializer.Serialize(map, new JsonSerializerOptions { WriteIndented = true });
    }
}
