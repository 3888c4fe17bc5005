using Ragtown.Game.Characters;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The counter overlay for testing, shown and hidden with key G by activating its object (which carries its canvas):
/// the total number of characters (pedestrians and zombies), how many run their full puppet and how many move simply.
/// Each text is rewritten only when its value changed.
/// </summary>
public class DebugUiPresenter : Component
{
    public CharactersManager charactersManager;
    public Text totalCharacterCountText, activeCharacterCountText, simpleCharacterCountText;
    public int previousTotalCharacterCount = -1, previousActiveCharacterCount = -1, previousSimpleCharacterCount = -1;

    protected override void Update()
    {
        var manager = charactersManager ? charactersManager : CharactersManager.Instance;
        if (!manager) return;
        Show(totalCharacterCountText, "Characters: ", manager.TotalPedestrianCount + manager.TotalZombieCount, ref previousTotalCharacterCount);
        Show(activeCharacterCountText, "Active characters: ", manager.ActiveCharacterCount, ref previousActiveCharacterCount);
        Show(simpleCharacterCountText, "Simple characters: ", manager.SimpleCharacterCount, ref previousSimpleCharacterCount);
    }

    static void Show(Text text, string label, int value, ref int previous)
    {
        if (value == previous) return;
        previous = value;
        if (text) text.Value = label + value;
    }
}
