using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Consent;

/// <summary>A player's answer to a consent question. <see cref="NoAnswer"/> (0) is what an empty store reads as.</summary>
public enum ConsentState { NoAnswer = 0, Granted = 1, Denied = 2 }

/// <summary>
/// The consent dialog's answers in the persistent store: the terms under "GDPR_Terms" (1 = accepted) and each
/// consent question under "GDPR_" + its identifier (0 no answer, 1 granted, 2 denied). Every write is flushed at once.
/// A stored value that is no known state reads as no answer (the question is asked again).
/// </summary>
public static class ConsentStore
{
    public const string KeyPrefix = "GDPR_";
    public const string TermsKey = KeyPrefix + "Terms";

    public static string KeyFor(string consentId) => KeyPrefix + consentId;

    public static bool TermsAccepted => PrefsStore.GetInt(TermsKey, 0) == 1;

    public static ConsentState Get(string consentId)
    {
        int v = PrefsStore.GetInt(KeyFor(consentId), 0);
        return v is (int)ConsentState.Granted or (int)ConsentState.Denied ? (ConsentState)v : ConsentState.NoAnswer;
    }

    /// <summary>True when the question has a recorded answer, yes or no.</summary>
    public static bool HasAnswer(string consentId) => Get(consentId) != ConsentState.NoAnswer;

    /// <summary>Records the terms as accepted and the answer to the question.</summary>
    public static void Record(string consentId, ConsentState answer)
    {
        PrefsStore.SetInt(TermsKey, 1);
        PrefsStore.SetInt(KeyFor(consentId), (int)answer);
        PrefsStore.Save();
    }

    /// <summary>Forgets the terms and the answers to the given questions (stores 0 under each); the dialog asks again.</summary>
    public static void Reset(params string[] consentIds)
    {
        PrefsStore.SetInt(TermsKey, 0);
        foreach (var id in consentIds) PrefsStore.SetInt(KeyFor(id), 0);
        PrefsStore.Save();
    }
}
