/*
 * Gives the clip library one factory per sound, each building its samples with ClipSynth at the
 * shared ClipSynth.Rate. Register computes no samples itself, because every synthesis call sits
 * inside a lambda that runs only when the library invokes it.
 */
using ParkingGame.Engine.Audio;

/// <summary>The game's sounds, made in code: engine loop, crash, alarms, jingles and ambience.</summary>
public static class GameClips
{
    public static void Register(ClipLibrary clips)
    {
        clips.Register("engine", () => new AudioClip("engine", ClipSynth.Harmonics(1.0f, 55f, 1f, 0.6f, 0.35f, 0.2f, 0.1f), ClipSynth.Rate));
        clips.Register("crash", () => new AudioClip("crash", ClipSynth.Noise(0.6f, 7, 6f), ClipSynth.Rate));
        // Crash, bump, ambience and click share ClipSynth.Noise, so a change there alters all
        // four.
        clips.Register("bump", () => new AudioClip("bump", ClipSynth.Noise(0.25f, 11, 14f), ClipSynth.Rate));
        clips.Register("alarm", () => new AudioClip("alarm", ClipSynth.TwoTone(1.6f, 880f, 660f, 0.4f), ClipSynth.Rate));
        clips.Register("reverse-alarm", () => new AudioClip("reverse-alarm", ClipSynth.TwoTone(1.0f, 1000f, 0f, 0.5f), ClipSynth.Rate));
        clips.Register("success", () => new AudioClip("success", ClipSynth.Arpeggio(0.15f, 523f, 659f, 784f, 1047f), ClipSynth.Rate));
        clips.Register("lost", () => new AudioClip("lost", ClipSynth.Arpeggio(0.2f, 392f, 330f, 262f), ClipSynth.Rate));
        // The noise is made first and then passed through Normalize, a step no other clip here
        // takes.
        clips.Register("ambience", () => new AudioClip("ambience", ClipSynth.Normalize(ClipSynth.Noise(4f, 3), 0.15f), ClipSynth.Rate));
        clips.Register("click", () => new AudioClip("click", ClipSynth.Noise(0.03f, 5, 80f), ClipSynth.Rate));
    }
}
