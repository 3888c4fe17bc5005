using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using System.Security.Cryptography;
using System.Text.Json;

namespace Ragtown.Game.Services;

/// <summary>
/// The advertising settings, kept in ads.json next to the preferences: the mediation service's
/// application key (8 hexadecimal digits). On the first start the file is written with a key
/// made for this installation. A file that cannot be read or parsed (or is not a regular file, or is far too
/// large, or holds a malformed key) is left as it is and logged once; the key then reads as missing, so the
/// service is not started and nothing is lost.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";
    public const string ApplicationKeyName = "applicationKey";

    /// <summary>The key, or null when the settings give none.</summary>
    public string ApplicationKey { get; private init; }

    public static string FilePath => DataPaths.File(FileName);

    /// <summary>Exactly 8 hexadecimal digits.</summary>
    public static bool IsWellFormed(string key)
    {
        if (key == null || key.Length != 8) return false;
        foreach (char c in key) if (!Uri.IsHexDigit(c)) return false;
        return true;
    }

    /// <summary>The largest ads.json that is read: the file the game writes is about 40 bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public static AdSettings Load()
    {
        string path = FilePath;
        var status = DataFile.TryReadText(path, MaxFileBytes, out string text, out string problem);
        if (status == DataFile.Status.Missing) return CreateDefault(path);
        if (status != DataFile.Status.Read)
        {
            Log.Warning($"Advertising settings {path} {problem}; the file is left as it is and advertising stays off");
            return new AdSettings();
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
            if (!doc.RootElement.TryGetProperty(ApplicationKeyName, out var key) || key.ValueKind != JsonValueKind.String)
            {
                Log.Warning($"Advertising settings {path} hold no \"{ApplicationKeyName}\" text; advertising stays off");
                return new AdSettings();
            }
            var value = key.GetString()?.Trim();
            if (!IsWellFormed(value))
            {
                Log.Warning($"Advertising settings {path}: \"{ApplicationKeyName}\" is not 8 hexadecimal digits; advertising stays off");
                return new AdSettings();
            }
            return new AdSettings { ApplicationKey = value };
        }
        catch (JsonException e)
        {
            Log.Warning($"Advertising settings {path} could not be read ({e.Message}); the file is left as it is and advertising stays off");
            return new AdSettings();
        }
    }

    static AdSettings CreateDefault(string path)
    {
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        if (!DataPaths.Writable) return new AdSettings { ApplicationKey = key }; // nothing is saved this session, as said at start
        try
        {
            DataPaths.WriteAtomic(path, JsonSerializer.Serialize(new Dictionary<string, string> { [ApplicationKeyName] = key }, new JsonSerializerOptions { WriteIndented = true }));
            Log.Info($"Advertising settings written to {path} with a new application key");
        }
        catch (Exception e)
        {
            Log.Warning($"Advertising settings could not be written to {path}: {e.Message}; the key lasts for this run only");
        }
        return new AdSettings { ApplicationKey = key };
    }
}
