using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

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
