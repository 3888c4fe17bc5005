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
using Ragtown.Game.Common;

namespace Ragtown.Game.Traffic;

/// <summary>
/// The cars' collision sounds, made in code: a metal crash with sparks against cars, buildings, lamp posts,
/// props and the street, a dull thud without sparks against people.
/// </summary>
public static class CarSounds
{
    // shared by every engine: the clip never changes once made, and the Lazy makes it once
    static readonly Lazy<AudioClip> crash = new(() => Synth.Mix("CarCrash",
        Synth.Noise("CarCrashNoise", 0.45f, 0.7f, Envelope.Pluck(0.4f), brightness: 0.55f, seed: 11),
        Synth.Sweep("CarCrashRing", 900f, 420f, 0.35f, Waveform.Triangle, 0.25f, Envelope.Pluck(0.3f))));

    public static AudioClip Crash => crash.Value;
    public static AudioClip Thud => GameSounds.CarThud;

    /// <summary>Gives a car's collision effects the game's responses by surface.</summary>
    public static void Configure(VehicleCollisionEffects fx)
    {
        fx.responses.Clear();
        fx.responses.Add(new ImpactResponse
        {
            layerMask = LayerTable.Mask(GameLayers.CharacterController, GameLayers.Ragdoll, GameLayers.Pickup),
            clip = Thud, sparks = false,
        });
        fx.responses.Add(new ImpactResponse
        {
            layerMask = LayerTable.Mask(LayerTable.Default, GameLayers.Building, GameLayers.Car, GameLayers.Ground, GameLayers.Prop),
            clip = Crash, sparks = true,
        });
        fx.defaultResponse = new ImpactResponse { clip = Thud, sparks = false };
    }
}
