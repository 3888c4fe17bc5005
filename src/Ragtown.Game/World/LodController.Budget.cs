namespace Ragtown.Game.World;

/// <summary>
/// The budget of running puppets: the characters decide nearest to the player first, and once
/// <see cref="LodObject.ActiveCharacterBudget"/> of them run their puppets the rest are asked to stay simple. The order
/// is a counting sort over half-metre distance bins (linear in the characters; the last bin holds everyone farther),
/// and a running puppet counts a few metres nearer than it is, so that two characters at about the same distance do
/// not take turns.
/// </summary>
public sealed partial class LodController
{
    const int BudgetBins = 256;
    const float BinsPerMetre = 2f;
    /// <summary>A running puppet keeps its place against a newcomer up to this much nearer (metres).</summary>
    public const float RunningPuppetHeadStart = 4f;

    readonly int[] binStarts = new int[BudgetBins + 1];
    CharacterLodObject[] byDistance = Array.Empty<CharacterLodObject>();
    PlayerLodObject playerLod;

    /// <summary>Characters whose puppets ran after the last decision pass.</summary>
    public int RunningPuppets { get; private set; }

    /// <summary>Whom the budget counts from: the player on foot, else the camera (the player's car, the menu's view).</summary>
    Vector3 BudgetCentre => playerLod is not null && playerLod.GridNode is not null && !playerLod.pendingRemoval ? playerLod.Position : LodObject.CameraPosition;

    static bool Decides(LodObject o) => o.GridNode is not null && !o.pendingRemoval && o;

    void DecideCharacters()
    {
        var centre = BudgetCentre;
        Array.Clear(binStarts);
        int count = 0;
        for (int i = 0; i < allLodObjects.Count; i++)
        {
            if (allLodObjects[i] is not CharacterLodObject c || !Decides(c)) continue;
            float d = Vector3.Distance(c.Position, centre);
            if (c.characterBase && c.characterBase.IsPuppetActive) d -= RunningPuppetHeadStart;
            int bin = d > 0f ? (int)MathF.Min(d * BinsPerMetre, BudgetBins - 1) : 0;
            c.budgetBin = bin;
            binStarts[bin + 1]++;
            count++;
        }
        for (int b = 1; b <= BudgetBins; b++) binStarts[b] += binStarts[b - 1];
        if (byDistance.Length < count) byDistance = new CharacterLodObject[Math.Max(count, byDistance.Length * 2)];
        for (int i = 0; i < allLodObjects.Count; i++)
            if (allLodObjects[i] is CharacterLodObject c && Decides(c)) byDistance[binStarts[c.budgetBin]++] = c;

        int budget = LodObject.ActiveCharacterBudget, running = 0;
        for (int i = 0; i < count; i++)
        {
            var c = byDistance[i];
            byDistance[i] = null;
            if (!Decides(c)) continue; // left during the pass
            c.Decide(mayWake: running < budget);
            if (c.characterBase && c.characterBase.IsPuppetActive) running++;
        }
        RunningPuppets = running;
    }
}
