using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>A car template: the object name its clones get, and the factory that builds a fresh clone at the origin.</summary>
public sealed record CarTemplate(string Name, Func<SceneObject> Build);
