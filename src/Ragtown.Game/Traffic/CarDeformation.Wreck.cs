using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

public partial class CarDeformation
{
    /// <summary>Damage from which the bonnet smokes, and from which the engine is wrecked.</summary>
    public const float SmokeDamage = 35f, WreckDamage = 70f;
    /// <summary>The notice shown when the engine dies under the player, and when the player gets into a wrecked car.</summary>
    public const string WreckedNotice = "The engine is wrecked";

    public bool IsSmoking => Damage >= SmokeDamage;
    public bool IsWrecked => vehicle && vehicle.EngineWrecked;

    /// <summary>The bonnet's smoke, added when the damage first passes <see cref="SmokeDamage"/>.</summary>
    public CarBonnetSmoke Smoke { get; private set; }

    bool toldOnEntering;

    void AfterDamage()
    {
        if (IsSmoking && Smoke is null)
        {
            Smoke = SceneObject.AddComponent<CarBonnetSmoke>();
            Smoke.deformation = this;
        }
        if (Damage >= WreckDamage && vehicle && !vehicle.EngineWrecked) Wreck();
    }

    /// <summary>The engine dies and will not start again; a driving player is told why the car does not go.</summary>
    void Wreck()
    {
        bool playerDriving = vehicle.ControlledByPlayer && vehicle.CanControl;
        vehicle.EngineWrecked = true;
        vehicle.KillEngine();
        Log.Info($"{Name}: the engine is wrecked");
        if (playerDriving) Tell();
        // whoever gets in later hears it too
        if (!toldOnEntering)
        {
            GlobalHub.Connect<Transform>(Messages.PlayerEnteredCar, OnPlayerEnteredCar);
            toldOnEntering = true;
        }
    }

    void OnPlayerEnteredCar(Transform car)
    {
        if (car is not null && ReferenceEquals(car, Transform)) Tell();
    }

    static void Tell() =>
        GlobalHub.Post(Messages.ShowNotificationText, WreckedNotice);

    protected override void OnDestroy()
    {
        if (toldOnEntering) GlobalHub.Disconnect<Transform>(Messages.PlayerEnteredCar, OnPlayerEnteredCar);
        toldOnEntering = false;
    }
}
