/*
 * Makes the game's clips and hands out one shared set. Shared calls Load under a lock; Load reads
 * the cache file if it can, otherwise runs Synthesize and, after a slow run, WriteCache.
 * Synthesize runs one recipe per clip, each filling its own sample buffer with tones, noise and
 * thumps and passing it through Finish. A new clip has to be entered in several places that must
 * agree: the fields, All, the job table, the result built from it, and ReadCache with its count.
 */
using System.Diagnostics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;

namespace ZizuziVedi.Game.Content;

/// <summary>
/// Every clip of the game, synthesised at start-up: the start jingle, the lobby and match music (the match
/// music over a crowd bed) and the effects. When synthesis takes longer than 100 ms the clips are written to
/// the data folder and read from there next time.
/// </summary>
public sealed class GameSounds
{
    public const int SampleRate = 22050;
    /// <summary>
    /// Part of the cache's file name. Raise it when a recipe or the sample rate changes, or
    /// machines with an existing cache keep playing the old sounds.
    /// </summary>
    private const int CacheVersion = 1;
    private static readonly object Gate = new();
    private static GameSounds? _shared;

    public required AudioClip AppStart, Lobby, GamePlay, Button, Win, Loss, Kick, Score, Hit, Join, Explose;

    /// <summary>
    /// WriteCache stores exactly these clips, so one left out here would be missing when the cache
    /// is read.
    /// </summary>
    public IEnumerable<AudioClip> All => [AppStart, Lobby, GamePlay, Button, Win, Loss, Kick, Score, Hit, Join, Explose];

    /// <summary>The clips, made once per process (cached under <paramref name="dataDirectory"/> when given).</summary>
    public static GameSounds Shared(string? dataDirectory = null)
    {
        // The lock is held during the whole load, so callers arriving together wait and get the
        // same set. Only the call that loads uses its directory; later ones have theirs ignored.
        // If loading throws, the field stays null and the next call tries again.
        lock (Gate) return _shared ??= Load(dataDirectory);
    }

    private static GameSounds Load(string? dataDirectory)
    {
        var cache = dataDirectory == null ? null : Path.Combine(dataDirectory, "sounds", $"clips-v{CacheVersion}.pcm");
        if (cache != null && File.Exists(cache))
        {
            // A damaged or shortened file is not fatal: the warning is logged and control falls
            // through to synthesis.
            try { return ReadCache(cache); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException)
            {
                Log.Warning($"the sound cache '{cache}' cannot be read ({ex.Message}); making the sounds again");
            }
        }
        var clock = Stopwatch.StartNew();
        var sounds = Synthesize();
        var ms = clock.Elapsed.TotalMilliseconds;
        Log.Info($"sounds synthesised in {ms:0} ms");
        // A fast machine skips the file, since making the clips again costs little. Failing to
        // write only logs a warning, because the sounds are already in memory.
        if (cache != null && ms > 100)
        {
            try { WriteCache(cache, sounds); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the sound cache '{cache}' cannot be written: {ex.Message}");
            }
        }
        return sounds;
    }

    /// <summary>Makes every clip; the clips are independent, so they are made side by side.</summary>
    public static GameSounds Synthesize()
    {
        // The position in this table decides which field a clip lands in below, and also its noise
        // seed. The names are the keys under which ReadCache finds the clips. Only the two long
        // music pieces are marked as streamed.
        var jobs = new (string Name, Func<AudioSynth, float[]> Make, bool Streamed)[]
        {
            ("appStart", MakeJingle, false), ("lobby", MakeLobbyMusic, true), ("gamePlay", MakeMatchMusic, true),
            ("button", MakeButton, false), ("win", MakeWin, false), ("loss", MakeLoss, false), ("kick", MakeKick, false),
            ("score", MakeChime, false), ("hit", MakeKnock, false), ("join", MakeBlip, false), ("explose", MakeBurst, false),
        };
        var clips = new AudioClip[jobs.Length];
        // Each job has its own synth and writes only its own slot, so no locking is needed. The
        // seed depends on the index and not on the thread, so the noise is the same however the
        // jobs are scheduled.
        Parallel.For(0, jobs.Length, i =>
        {
            var synth = new AudioSynth(SampleRate, seed: 7 + i);
            clips[i] = Make(jobs[i].Name, jobs[i].Make(synth), jobs[i].Streamed);
        });
        return new GameSounds
        {
            AppStart = clips[0], Lobby = clips[1], GamePlay = clips[2], Button = clips[3], Win = clips[4], Loss = clips[5],
            Kick = clips[6], Score = clips[7], Hit = clips[8], Join = clips[9], Explose = clips[10],
        };
    }

    private static AudioClip Make(string name, float[] samples, bool streamed = false) =>
        AudioClip.FromFloats(name, samples, SampleRate, 1, streamed);

    /// <summary>
    /// These tables are shared by recipes running in parallel, so they must only be read.
    /// </summary>
    private static readonly float[] Bell = [1f, 0.0f, 0.45f, 0f, 0.25f, 0f, 0.12f];
    private static readonly float[] Soft = [1f, 0.3f, 0.12f, 0.05f];
    private static readonly float[] Bright = [1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f];
    private static readonly float[] Pure = [1f];

    /// <summary>
    /// Four rising notes 0.11 s apart, then the same notes together at 0.48 s. With its release the
    /// chord ends by 0.48 + 0.9 + 0.4 = 1.78 s, inside the 1.9 s buffer.
    /// </summary>
    private static float[] MakeJingle(AudioSynth s)
    {
        var b = s.Buffer(1.9f);
        float[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
            s.Tone(b, i * 0.11f, 0.18f, AudioSynth.Midi(notes[i]), 0.5f, Bright, decay: 0.2f, sustain: 0.25f);
        foreach (var n in new float[] { 72, 76, 79, 84 })
            s.Tone(b, 0.48f, 0.9f, AudioSynth.Midi(n), 0.22f, Bell, decay: 0.5f, sustain: 0.2f, release: 0.4f);
        s.Noise(b, 0.48f, 0.6f, 0.08f, 0.9f, 0.15f);
        return Finish(s, b, 0.85f);
    }

    // A four-chord loop: C, G, Am, F (as MIDI roots with their triads).
    private static readonly int[][] Chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];

    private static float[] MakeLobbyMusic(AudioSynth s)
    {
        // A beat lasts 0.625 s and a bar 2.5 s, so 12 bars give 30 s: three whole rounds of the
        // four chords, which lets the end lead back to the start.
        const float bpm = 96, beat = 60f / bpm;
        const int bars = 12;
        var b = s.Buffer(bars * 4 * beat);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar % 4];
            var t0 = bar * 4 * beat;
            foreach (var n in chord) s.Tone(b, t0, 4 * beat - 0.1f, AudioSynth.Midi(n), 0.1f, Soft, attack: 0.3f, decay: 2f, sustain: 0.6f, release: 0.3f, vibrato: 0.003f);
            // The bass plays the root two octaves down, then a fifth above that (+7 semitones) for
            // the second half of the bar.
            s.Tone(b, t0, 2 * beat, AudioSynth.Midi(chord[0] - 24), 0.28f, Soft, decay: 0.5f, sustain: 0.5f);
            s.Tone(b, t0 + 2 * beat, 2 * beat, AudioSynth.Midi(chord[0] - 24 + 7), 0.22f, Soft, decay: 0.5f, sustain: 0.5f);
            for (var step = 0; step < 8; step++)
            {
                // Walks through the triad in half beats and jumps up an octave halfway. With the
                // further +12 below, the C chord gives 72, 76, 79, 72, 88, 91, 84, 88.
                var note = chord[step % 3] + (step >= 4 ? 12 : 0);
                s.Tone(b, t0 + step * beat / 2, beat / 2 - 0.04f, AudioSynth.Midi(note + 12), 0.09f, Bell, decay: 0.15f, sustain: 0.1f);
                s.Noise(b, t0 + step * beat / 2, 0.05f, step % 2 == 0 ? 0.05f : 0.03f, 0.95f, 0.02f);
            }
        }
        return Finish(s, b, 0.6f);
    }

    private static float[] MakeMatchMusic(AudioSynth s)
    {
        // A beat is about 0.484 s, so 16 bars last about 31 s.
        const float bpm = 124, beat = 60f / bpm;
        const int bars = 16;
        var b = s.Buffer(bars * 4 * beat);
        // The crowd: a wide noise bed breathing slowly, with a swell every eight bars.
        s.Noise(b, 0, b.Length / (float)s.SampleRate, 0.16f, 0.18f, 1e6f);
        // 32 beats are eight bars; the swells start at about 2.9 s and 18.4 s.
        for (var swell = 0; swell < bars / 8; swell++)
            s.Noise(b, swell * 32 * beat + 6 * beat, 3f, 0.22f, 0.3f, 1.2f, attack: 0.8f);
        for (var bar = 0; bar < bars; bar++)
        {
            // Each chord is held for two bars, so the progression takes eight bars and is heard
            // twice.
            var chord = Chords[(bar / 2) % 4];
            var t0 = bar * 4 * beat;
            for (var q = 0; q < 4; q++)
            {
                // A thump falls on every beat, a noise burst on the second and fourth, and a short
                // tick between beats. The bass stays on the root and moves up a fifth for the last
                // beat.
                s.Thump(b, t0 + q * beat, 0.55f);
                if (q % 2 == 1) s.Noise(b, t0 + q * beat, 0.18f, 0.28f, 0.6f, 0.06f);
                s.Noise(b, t0 + q * beat + beat / 2, 0.04f, 0.06f, 0.97f, 0.015f);
                s.Tone(b, t0 + q * beat, beat * 0.45f, AudioSynth.Midi(chord[0] - 24 + (q == 3 ? 7 : 0)), 0.3f, Soft, decay: 0.12f, sustain: 0.3f, release: 0.03f);
            }
            if (bar % 2 == 0)
                foreach (var n in chord) s.Tone(b, t0, beat * 0.3f, AudioSynth.Midi(n + 12), 0.08f, Bright, decay: 0.1f, sustain: 0.2f);
            // The melody enters in the last of every four bars, always over the G or the F chord.
            // Bar 3 has G (55, 59, 62), so it plays 74, 71, 67, 71.
            if (bar % 4 == 3)
            {
                float[] lead = [chord[2] + 12, chord[1] + 12, chord[0] + 12, chord[1] + 12];
                for (var i = 0; i < lead.Length; i++) s.Tone(b, t0 + i * beat, beat * 0.8f, AudioSynth.Midi(lead[i]), 0.1f, Bright, decay: 0.3f, sustain: 0.3f, vibrato: 0.004f);
            }
        }
        return Finish(s, b, 0.6f);
    }

    /// <summary>
    /// A very short tone with no sustain and a touch of noise make a click. Like the other
    /// percussive clips it asks for a shorter fade than the default.
    /// </summary>
    private static float[] MakeButton(AudioSynth s)
    {
        var b = s.Buffer(0.08f);
        s.Tone(b, 0, 0.03f, 1500, 0.5f, Pure, attack: 0.001f, decay: 0.015f, sustain: 0f, release: 0.02f);
        s.Noise(b, 0, 0.02f, 0.2f, 0.8f, 0.004f);
        return Finish(s, b, 0.6f, fade: 0.002f);
    }

    private static float[] MakeWin(AudioSynth s)
    {
        var b = s.Buffer(1.8f);
        float[] notes = [67, 72, 76, 79];
        for (var i = 0; i < notes.Length; i++)
            s.Tone(b, i * 0.14f, i == 3 ? 1.0f : 0.16f, AudioSynth.Midi(notes[i]), 0.4f, Bright, decay: 0.3f, sustain: 0.4f, release: 0.3f, vibrato: i == 3 ? 0.005f : 0);
        // Starts at 0.42 s, together with the held fourth note (3 × 0.14).
        foreach (var n in new float[] { 60, 64, 67 }) s.Tone(b, 0.42f, 1.0f, AudioSynth.Midi(n), 0.15f, Soft, decay: 0.8f, sustain: 0.4f, release: 0.3f);
        return Finish(s, b, 0.85f);
    }

    /// <summary>
    /// The line falls by two semitones and then drops three more to a longer last note.
    /// </summary>
    private static float[] MakeLoss(AudioSynth s)
    {
        var b = s.Buffer(1.6f);
        float[] notes = [67, 66, 65, 62];
        for (var i = 0; i < notes.Length; i++)
            s.Tone(b, i * 0.28f, i == 3 ? 0.7f : 0.24f, AudioSynth.Midi(notes[i]), 0.4f, Soft, decay: 0.4f, sustain: 0.5f, release: 0.2f, vibrato: 0.006f);
        return Finish(s, b, 0.8f);
    }

    /// <summary>
    /// The thump falls from 160 to 50 for the body of the kick; the brief noise is the contact.
    /// </summary>
    private static float[] MakeKick(AudioSynth s)
    {
        var b = s.Buffer(0.3f);
        s.Thump(b, 0, 1f, from: 160, to: 50, length: 0.3f);
        s.Noise(b, 0, 0.04f, 0.5f, 0.5f, 0.01f);
        return Finish(s, b, 0.9f, fade: 0.001f);
    }

    private static float[] MakeChime(AudioSynth s)
    {
        var b = s.Buffer(1.2f);
        s.Tone(b, 0, 0.5f, AudioSynth.Midi(84), 0.4f, Bell, attack: 0.002f, decay: 0.4f, sustain: 0.05f, release: 0.5f);
        // Seven semitones above the first note, a fifth, and begun while that one still sounds.
        s.Tone(b, 0.09f, 0.6f, AudioSynth.Midi(91), 0.3f, Bell, attack: 0.002f, decay: 0.45f, sustain: 0.05f, release: 0.5f);
        return Finish(s, b, 0.8f);
    }

    private static float[] MakeKnock(AudioSynth s)
    {
        var b = s.Buffer(0.4f);
        // The frequencies are not whole multiples of the lowest, so this sounds like a struck
        // object and not a musical note. Higher ones get a shorter decay: about 0.098 at 520 and
        // 0.067 at 2950.
        foreach (var (f, g) in new[] { (520f, 0.5f), (1130f, 0.3f), (1780f, 0.2f), (2950f, 0.1f) })
            s.Tone(b, 0, 0.02f, f, g, Pure, attack: 0.001f, decay: 0.06f + 20f / f, sustain: 0f, release: 0.25f);
        s.Noise(b, 0, 0.03f, 0.3f, 0.7f, 0.006f);
        return Finish(s, b, 0.85f, fade: 0.001f);
    }

    private static float[] MakeBlip(AudioSynth s)
    {
        var b = s.Buffer(0.16f);
        // Gliding from 660 to 990 is a rise of 3:2, a fifth.
        s.Tone(b, 0, 0.1f, 660, 0.5f, [1f, 0.2f], attack: 0.003f, decay: 0.08f, sustain: 0.3f, release: 0.04f, glideTo: 990);
        return Finish(s, b, 0.7f);
    }

    private static float[] MakeBurst(AudioSynth s)
    {
        var b = s.Buffer(0.9f);
        s.Noise(b, 0, 0.9f, 0.9f, 0.35f, 0.22f);
        s.Thump(b, 0, 0.8f, from: 110, to: 35, length: 0.5f);
        return Finish(s, b, 0.9f, fade: 0.002f);
    }

    /// <summary>
    /// Works in place and returns the same array. Scaling comes before fading, so the faded ends
    /// are not raised again. The peak sets the balance between clips: both music pieces get 0.6,
    /// below nearly all the effects.
    /// </summary>
    private static float[] Finish(AudioSynth s, float[] b, float peak, float fade = 0.005f)
    {
        AudioSynth.Normalize(b, peak);
        s.Fade(b, fade);
        return b;
    }

    private static void WriteCache(string path, GameSounds sounds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written under a temporary name and then moved, so an interrupted write cannot leave half
        // a file where Load looks. The inner block closes the writer before the move.
        var temp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(temp)))
        {
            foreach (var clip in sounds.All)
            {
                // ReadCache must read these values in the same order and types. The sample rate
                // and the number of clips are not stored.
                w.Write(clip.Name);
                w.Write(clip.Streamed);
                w.Write(clip.Samples.Length);
                foreach (var v in clip.Samples) w.Write(v);
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    private static GameSounds ReadCache(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var clips = new Dictionary<string, AudioClip>();
        // Must equal the number of clips in All.
        for (var i = 0; i < 11; i++)
        {
            var name = r.ReadString();
            var streamed = r.ReadBoolean();
            var count = r.ReadInt32();
            // Checked before the array is allocated, so a damaged count cannot ask for a huge
            // block of memory. The limit is about 453 s of sound; the match music needs about
            // 683,000 samples.
            if (count is < 0 or > 10_000_000) throw new InvalidDataException($"clip '{name}' claims {count} samples");
            var samples = new short[count];
            for (var k = 0; k < count; k++) samples[k] = r.ReadInt16();
            clips[name] = new AudioClip(name, samples, SampleRate) { Streamed = streamed };
        }
        // Looks clips up by name, not position. A missing one throws the exception that makes Load
        // synthesise the set again.
        AudioClip C(string n) => clips.TryGetValue(n, out var c) ? c : throw new InvalidDataException($"clip '{n}' is missing");
        return new GameSounds
        {
            AppStart = C("appStart"), Lobby = C("lobby"), GamePlay = C("gamePlay"), Button = C("button"), Win = C("win"),
            Loss = C("loss"), Kick = C("kick"), Score = C("score"), Hit = C("hit"), Join = C("join"), Explose = C("explose"),
        };
    }
}
