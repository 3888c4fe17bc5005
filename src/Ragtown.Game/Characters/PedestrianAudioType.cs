/*
 * Numbers the pedestrian voices; each value indexes the table in PedestrianVoices.
 */
namespace Ragtown.Game.Characters;

/// <summary>The voices of pedestrians.</summary>
public enum PedestrianAudioType
{
    Female_A = 0,
    Female_B = 1,
    Female_C = 2,
    Male_A = 3,
    Male_B = 4,
    Male_C = 5,
    Male_D = 6,
}
