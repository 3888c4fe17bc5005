using Ragtown.Game.Characters.Appearance;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Characters;

/// <summary>
/// Gives a character its look from the appearance controller. The body decides the skeleton the ragdoll is built
/// from, so the look is dealt when the character is assembled (<see cref="Deal"/>) and the rig is built with it; the
/// AI's first frame then reads the dealt body's index, which also picks the voice. A character assembled without a
/// deal gets a colour set on its first selection and keeps its body.
/// </summary>
public class CharacterPresenter : Component
{
    public const string NoControllerWarning = "CharacterAppearanceController.Instance is null. Cannot get random character data.";

    public CharacterTypes characterType;
    /// <summary>The drawn body: its parts are the renderers on the rig's bones.</summary>
    public HumanoidRig skinnedMeshRenderer;
    public bool autoSelectRandomCharacter;
    /// <summary>Index of the body dealt at assembly, or −1.</summary>
    public int dealtMeshIndex = -1;

    public int MeshIndex { get; private set; }

    /// <summary>
    /// Deals a look for a character about to be assembled: the body with its colour set, and its index. Null (and
    /// index 0) without a controller or an entry for the type; the warning or error is logged.
    /// </summary>
    public static CharacterAppearance Deal(CharacterTypes type, out int meshIndex)
    {
        meshIndex = 0;
        var controller = CharacterAppearanceController.Instance;
        if (!controller)
        {
            Log.Warning(NoControllerWarning);
            return null;
        }
        if (!controller.GetRandomCharacter(type, out var mesh, out var colours, out meshIndex)) return null;
        return mesh.WithColours(colours);
    }

    protected override void Start()
    {
        if (autoSelectRandomCharacter) SelectRandomCharacter();
    }

    /// <summary>The type given, then the look; returns the body's index.</summary>
    public int SelectRandomCharacterFor(CharacterTypes type)
    {
        characterType = type;
        return SelectRandomCharacter();
    }

    /// <summary>The look's body index: the one dealt at assembly, or (without one) a fresh colour set on the body the character has.</summary>
    public int SelectRandomCharacter()
    {
        if (dealtMeshIndex >= 0) return MeshIndex = dealtMeshIndex;
        var controller = CharacterAppearanceController.Instance;
        if (!controller)
        {
            Log.Warning(NoControllerWarning);
            return MeshIndex = 0;
        }
        if (!controller.GetRandomCharacter(characterType, out _, out var colours, out int index)) return MeshIndex = 0;
        if (skinnedMeshRenderer) CharacterBuilder.Recolour(skinnedMeshRenderer, colours);
        dealtMeshIndex = index;
        return MeshIndex = index;
    }
}
