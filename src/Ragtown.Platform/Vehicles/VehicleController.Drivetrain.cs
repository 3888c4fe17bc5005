using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>Engine state of a car.</summary>
public enum EngineState { Off, Starting, Running }

/// <summary>
/// The drivetrain: engine start and kill, the torque curve, the automatic gearbox with reverse and the
/// clutch. The engine speed follows the driven wheels through the gear; above the red line or the
/// governor's top speed the torque fades out.
/// </summary>
public partial class VehicleController
{
    /// <summary>Engine torque in N·m at evenly spaced engine speeds from <see cref="idleRpm"/> to <see cref="redlineRpm"/>.</summary>
    public float[] torqueCurve = { 140f, 175f, 200f, 210f, 205f, 185f, 150f };
    public float idleRpm = 900f;
    public float redlineRpm = 6500f;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] gearRatios = { 3.3f, 2.1f, 1.5f, 1.15f, 0.92f };
    public float reverseRatio = 3.2f;
    public float finalDriveRatio = 3.9f;
    public float drivetrainEfficiency = 0.88f;
    public float upshiftRpm = 5600f;
    public float downshiftRpm = 2400f;
    /// <summary>Seconds without drive torque while the gearbox changes gear.</summary>
    public float shiftDuration = 0.2f;
    /// <summary>Brake torque of each wheel at full pedal, N·m.</summary>
    public float brakeTorque = 1500f;
    /// <summary>Brake torque of each rear wheel at full handbrake, N·m.</summary>
    public float handbrakeTorque = 2500f;

    float crankTimer, shiftTimer, reverseRequestTimer;

    public EngineState EngineState { get; private set; }
    public bool EngineRunning => EngineState == EngineState.Running;
    /// <summary>Engine speed in revolutions per minute (0 while off).</summary>
    public float EngineRpm { get; private set; }
    /// <summary>−1 reverse, 0 neutral, 1… forward gears.</summary>
    public int Gear { get; private set; } = 1;
    public int GearCount => gearRatios.Length;
    public bool IsShifting => shiftTimer > 0f;

    /// <summary>A wrecked engine does not start: <see cref="StartEngine"/> leaves it off.</summary>
    public bool EngineWrecked;

    /// <summary>Starts the engine: at once, or after <see cref="engineStartDuration"/> of cranking (never while <see cref="EngineWrecked"/>).</summary>
    public void StartEngine(bool instant = true)
    {
        if (EngineState == EngineState.Running || EngineWrecked) return;
        if (instant || engineStartDuration <= 0f) { EngineState = EngineState.Running; EngineRpm = idleRpm; return; }
        EngineState = EngineState.Starting;
        crankTimer = engineStartDuration;
    }

    /// <summary>Stops the engine; the throttle is let go.</summary>
    public void KillEngine()
    {
        EngineState = EngineState.Off;
        EngineRpm = 0f;
        throttle = 0f;
    }

    /// <summary>Puts the gearbox into reverse (an AI driver backing up).</summary>
    public void ShiftToReverse() { if (Gear != -1) { Gear = -1; shiftTimer = shiftDuration; } }

    /// <summary>Puts the gearbox into first gear.</summary>
    public void ShiftToDrive() { if (Gear < 1) { Gear = 1; shiftTimer = shiftDuration; } }

    /// <summary>Engine torque at <paramref name="rpm"/> from the curve (N·m).</summary>
    public float EngineTorqueAt(float rpm)
    {
        var c = torqueCurve;
        if (c is null || c.Length == 0) return 0f;
        if (c.Length == 1) return c[0];
        float t = Math.Clamp((rpm - idleRpm) / MathF.Max(1f, redlineRpm - idleRpm), 0f, 1f) * (c.Length - 1);
        int i = Math.Min((int)t, c.Length - 2);
        return c[i] + (c[i + 1] - c[i]) * (t - i);
    }

    float CurrentRatio => Gear switch
    {
        -1 => -reverseRatio,
        0 => 0f,
        _ => gearRatios[Math.Clamp(Gear - 1, 0, gearRatios.Length - 1)],
    };

    void UpdateEngine(float dt)
    {
        if (EngineState == EngineState.Starting)
        {
            crankTimer -= dt;
            if (crankTimer <= 0f) { EngineState = EngineState.Running; EngineRpm = idleRpm; }
        }
        if (shiftTimer > 0f) shiftTimer -= dt;
        if (!EngineRunning) { EngineRpm = 0f; return; }

        // engine speed from the driven wheels through the gear; free-revving with the clutch out or in neutral
        float wheelRpm = DrivenWheelRpm();
        float ratio = CurrentRatio;
        float coupled = MathF.Abs(wheelRpm * ratio * finalDriveRatio);
        float engaged = 1f - clutch;
        float free = idleRpm + (redlineRpm - idleRpm) * 0.7f * EffectiveThrottle;
        float target = ratio == 0f || IsShifting ? free : MathF.Max(idleRpm, coupled) * engaged + free * (1f - engaged);
        EngineRpm = Math.Clamp(target, idleRpm, redlineRpm * 1.02f);

        if (Gear >= 1 && !IsShifting && clutch < 0.5f)
        {
            if (EngineRpm > upshiftRpm && Gear < gearRatios.Length) { Gear++; shiftTimer = shiftDuration; }
            else if (EngineRpm < downshiftRpm && Gear > 1) { Gear--; shiftTimer = shiftDuration; }
        }
        else if (Gear == 0) Gear = 1;
        UpdateAutoReverse(dt);
    }

    /// <summary>
    /// The player's pedals: at a standstill a held brake (and no throttle) shifts into reverse, where the brake
    /// pedal drives and the throttle brakes; a held throttle at a standstill shifts back into drive.
    /// </summary>
    void UpdateAutoReverse(float dt)
    {
        if (!autoReverse || ExternallyControlled || !CanControl) { reverseRequestTimer = 0f; return; }
        bool still = MathF.Abs(SpeedKmh) < 2f;
        bool wantReverse = Gear >= 1 && still && brake > 0.1f && throttle < 0.05f;
        bool wantDrive = Gear == -1 && still && throttle > 0.1f && brake < 0.05f;
        if (wantReverse || wantDrive) reverseRequestTimer += dt; else reverseRequestTimer = 0f;
        if (reverseRequestTimer < 0.15f) return;
        reverseRequestTimer = 0f;
        if (wantReverse) ShiftToReverse(); else ShiftToDrive();
    }

    bool SwapPedals => Gear == -1 && autoReverse && !ExternallyControlled;
    /// <summary>The pedal that drives in the current gear.</summary>
    float EffectiveThrottle => !CanControl ? 0f : SwapPedals ? brake : throttle;
    /// <summary>The pedal that brakes in the current gear (the parking brake holds an uncontrolled car).</summary>
    float EffectiveBrake => !CanControl ? 1f : SwapPedals ? throttle : brake;

    float DrivenWheelRpm()
    {
        float sum = 0f; int n = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w is null || !w.driven) continue;
            sum += w.AngularVelocity; n++;
        }
        return n == 0 ? 0f : sum / n * (60f / (2f * MathF.PI));
    }

    /// <summary>Drive torque at the driven wheels together for this step (N·m, negative in reverse).</summary>
    float DriveTorque()
    {
        if (!EngineRunning || IsShifting) return 0f;
        float ratio = CurrentRatio;
        if (ratio == 0f) return 0f;
        float t = EffectiveThrottle * (1f - clutch);
        if (t <= 0f) return 0f;
        float rpm = EngineRpm;
        float limiter = rpm >= redlineRpm ? 0f : 1f;
        // the governor fades the torque over the last 4 km/h below the top speed (reverse: a fifth of it)
        float cap = Gear == -1 ? topSpeedKmh * 0.2f : topSpeedKmh;
        float governor = Math.Clamp((cap - MathF.Abs(SpeedKmh)) / 4f, 0f, 1f);
        return EngineTorqueAt(MathF.Max(rpm, idleRpm)) * t * ratio * finalDriveRatio * drivetrainEfficiency * limiter * governor;
    }
}
