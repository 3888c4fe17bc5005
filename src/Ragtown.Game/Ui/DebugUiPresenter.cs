using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The counter overlay for testing, shown and hidden with key G by activating its object: total, active and simple
/// characters, active and simple traffic cars. Each text is rewritten only when its value changed.
/// </summary>
public class DebugUiPresenter : Component
{
    public Text totalCharacterCountText, activeCharacterCountText, simpleCharacterCountText, activeCarCountText, simpleCarCountText;
    public ICharacterCounts charactersManager;
    public ICarCounts carCounts;
    public int previousTotalCharacterCount = -1, previousActiveCharacterCount = -1, previousSimpleCharacterCount = -1,
        previousActiveCarCount = -1, previousSimpleCarCount = -1;

    /// <summary>Without sources set in the scene, the counts come from the components of the scene that keep them.</summary>
    protected override void Start()
    {
        charactersManager ??= Scene.FindObjectOfType<ICharacterCounts>(includeInactive: true);
        carCounts ??= Scene.FindObjectOfType<ICarCounts>(includeInactive: true);
    }

    protected override void Update()
    {
        if (charactersManager is null) return;
        Write(totalCharacterCountText, "Characters", charactersManager.TotalPedestrianCount + charactersManager.TotalZombieCount, ref previousTotalCharacterCount);
        Write(activeCharacterCountText, "Active characters", charactersManager.ActiveCharacterCount, ref previousActiveCharacterCount);
        Write(simpleCharacterCountText, "Simple characters", charactersManager.SimpleCharacterCount, ref previousSimpleCharacterCount);
        Write(activeCarCountText, "Active cars", carCounts?.ActiveCarCount ?? 0, ref previousActiveCarCount);
        Write(simpleCarCountText, "Simple cars", carCounts?.SimpleCarCount ?? 0, ref previousSimpleCarCount);
    }

    static void Write(Text text, string label, int value, ref int previous)
    {
        if (value == previous) return;
        previous = value;
        if (text) text.Value = $"{label}: {value}";
    }
}
