using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>A failure reported by the mediation service: a numeric code and a readable description.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => $"{Description} (code {Code})";
}
