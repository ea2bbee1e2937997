using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace Tarvel.Legacy.Pivora;

/// <summary>
/// The older number-wheel spinner. Switching it off silences its wheel sound for good (stopped, not looping,
/// rewound), ends its timed routines and clears its spinning flag, so a scene that carries it beside a newer
/// table stays quiet.
/// </summary>
public class SpinWheelWithoutPlugin : Behaviour
{
    /// <summary>The wheel's sound, when the scene gives it one.</summary>
    public AudioSource? wheelsound;

    /// <summary>True while a spin of this wheel runs.</summary>
    public bool isSpinning;

    protected override void OnDisable()
    {
        Silence(wheelsound);
        StopAllRoutines();
        isSpinning = false;
    }

    /// <summary>Stops a wheel sound and rewinds it; null is ignored.</summary>
    public static void Silence(AudioSource? source)
    {
        if (!source.IsAlive()) return;
        source!.Stop();
        source.Loop = false;
        source.Time = 0;
    }
}
