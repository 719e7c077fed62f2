/*
 * Selects the waveform that Synth computes for a tone's phase.
 */
namespace Deepclaw.Desktop.Audio;

public enum Wave
{
    Sine,
    Square,
    Triangle,
}
