using Ragtown.Game.Common;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Characters;

/// <summary>
/// How much of a shown bar the player sees. The bar is drawn over the finished frame, so it cannot be hidden by the
/// world the way the character is: it is faded here instead. It is fully there up close, fades out between
/// <see cref="FadeStartDistance"/> and <see cref="FadeEndDistance"/> (sooner when the camera stops drawing characters
/// nearer, or the fog swallows them), and goes while a ray from the camera finds the static world (buildings, the
/// ground, trees and street furniture) in front of both the character's head and its chest.
/// </summary>
public partial class CharacterHealthCanvas
{
    /// <summary>Up to this distance from the camera the bar is fully drawn.</summary>
    public const float FadeStartDistance = 18f;
    /// <summary>From this distance on the bar is not drawn.</summary>
    public const float FadeEndDistance = 35f;
    /// <summary>Share of the way from visible to hidden (or back) covered per second: a bar passing behind a corner fades in about 0.1 s.</summary>
    public const float FadeRate = 8f;
    /// <summary>The world is asked whether the character is in sight every this many frames (bars take turns).</summary>
    public const int SightCheckInterval = 3;
    /// <summary>Below the bar, the character's head and chest: in sight when either is.</summary>
    const float HeadBelowBar = 0.45f, ChestBelowBar = 0.95f;

    /// <summary>What hides a character from the camera: the static world, not other characters, cars or props.</summary>
    public const int OccluderMask = (1 << LayerTable.Default) | (1 << GameLayers.Building) | (1 << GameLayers.Ground);

    /// <summary>How much of the bar is drawn, 0 (not at all) … 1; its graphics carry it as their alpha.</summary>
    public float Visibility { get; private set; } = 1f;
    /// <summary>Whether the last look found the character in sight of the camera.</summary>
    public bool InSight { get; private set; } = true;

    Graphic[] graphics;
    float[] baseAlpha;
    float appliedVisibility = -1f;
    int sightPhase = -1;

    /// <summary>The share of the bar drawn at <paramref name="distance"/> from <paramref name="view"/> for the distance and the fog alone.</summary>
    public static float DistanceFade(float distance, Camera view)
    {
        float end = FadeEndDistance, start = FadeStartDistance;
        if (view is not null)
        {
            // never beyond where the camera still draws the character itself
            float cull = view.LayerCullDistances[GameLayers.Ragdoll];
            float far = cull > 0f ? MathF.Min(cull, view.FarClip) : view.FarClip;
            if (far > 0f && far < end) { end = far; start = MathF.Min(start, end * 0.5f); }
        }
        float fade = 1f - Math.Clamp((distance - start) / MathF.Max(0.01f, end - start), 0f, 1f);
        if (RenderSettings.FogEnabled)
        {
            // as much of the bar as the fog leaves of the character behind it
            float fog = Math.Clamp((distance - RenderSettings.FogStart) / MathF.Max(0.01f, RenderSettings.FogEnd - RenderSettings.FogStart), 0f, 1f);
            fade *= 1f - fog;
        }
        return float.IsFinite(fade) ? fade : 0f;
    }

    /// <summary>Whether the static world leaves a line from <paramref name="eye"/> to the character's head or chest.</summary>
    public bool CharacterInSightFrom(Vector3 eye)
    {
        var up = _transform.Up;
        var bar = _transform.Position;
        return LineIsClear(eye, bar - up * HeadBelowBar) || LineIsClear(eye, bar - up * ChestBelowBar);
    }

    static bool LineIsClear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (!(length > 0.05f)) return true;
        // stop a little short: the ground under a character's feet is not in front of its chest
        return !Physics.Raycast(from, d / length, length - 0.05f, OccluderMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Brings <see cref="Visibility"/> a frame further and gives it to the bar's graphics.</summary>
    void UpdateVisibility(Vector3 eye)
    {
        var view = Camera.Main;
        float distance = Vector3.Distance(eye, _transform.Position);
        float target = DistanceFade(distance, view);
        if (target <= 0f) InSight = false; // not asked: too far to draw anyway
        else
        {
            if (sightPhase < 0) { sightPhase = (int)((uint)GetHashCode() % SightCheckInterval); InSight = CharacterInSightFrom(eye); }
            else if (Time.FrameCount % SightCheckInterval == sightPhase) InSight = CharacterInSightFrom(eye);
            if (!InSight) target = 0f;
        }
        float step = FadeRate * Time.UnscaledDeltaTime;
        Visibility = appliedVisibility < 0f ? target : MathUtil.MoveTowards(Visibility, target, step);
        ApplyVisibility();
    }

    void ApplyVisibility()
    {
        if (graphics is null)
        {
            graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
            baseAlpha = new float[graphics.Length];
            for (int i = 0; i < graphics.Length; i++) baseAlpha[i] = graphics[i].Color.A;
        }
        if (Visibility == appliedVisibility) return;
        appliedVisibility = Visibility;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i] is { } g && !g.IsDestroyed) g.Color.A = baseAlpha[i] * Visibility;
    }
}
