using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Game.Common;

namespace Ragtown.Game.Characters;

/// <summary>
/// The scene-wide table of bodies and colour sets per character type. Bodies are dealt from a shuffled deck (every
/// body once per pass, never the same twice in a row); colour sets are drawn independently, any set with any body.
/// </summary>
public class CharacterAppearanceController : Component
{
    public sealed class CharacterData
    {
        public CharacterTypes CharacterType;
        /// <summary>The bodies of this type (build and drawn parts).</summary>
        public CharacterAppearance[] SkinnedMeshes = Array.Empty<CharacterAppearance>();
        /// <summary>The colour sets of this type.</summary>
        public CharacterColours[] Materials = Array.Empty<CharacterColours>();
        public Sequence meshSequence;
    }

    /// <summary>The table of the calling engine's game scene, or null.</summary>
    public static CharacterAppearanceController Instance => GameContext.Current.Appearance;

    public CharacterData[] characterData = Array.Empty<CharacterData>();

    protected override void OnCreate() => Scene.Context.Get<GameContext>().Appearance = this;

    protected override void OnDestroy()
    {
        var game = Scene.Context.Get<GameContext>();
        if (ReferenceEquals(game.Appearance, this)) game.Appearance = null;
    }

    /// <summary>
    /// Deals a body and draws a colour set for the type. False, with no body, when the type has no entry (logged) or
    /// no bodies; without colour sets the body keeps its own colours.
    /// </summary>
    public bool GetRandomCharacter(CharacterTypes characterType, out CharacterAppearance mesh, out CharacterColours material, out int meshIndex)
    {
        mesh = null; material = default; meshIndex = 0;
        CharacterData entry = null;
        foreach (var d in characterData) if (d is not null && d.CharacterType == characterType) { entry = d; break; }
        if (entry is null)
        {
            Log.Error($"Could not find data for character type {characterType}");
            return false;
        }
        if (entry.SkinnedMeshes is null || entry.SkinnedMeshes.Length == 0) return false;
        entry.meshSequence ??= new Sequence(entry.SkinnedMeshes.Length);
        if (entry.meshSequence.Length != entry.SkinnedMeshes.Length) entry.meshSequence.InitializeSequence(entry.SkinnedMeshes.Length);
        meshIndex = entry.meshSequence.GetNext();
        mesh = entry.SkinnedMeshes[meshIndex];
        var rng = SceneManager.ActiveScene?.Random ?? Random.Shared;
        material = entry.Materials is { Length: > 0 } ? entry.Materials[rng.Next(entry.Materials.Length)] : mesh.Colours;
        return mesh is not null;
    }
}
