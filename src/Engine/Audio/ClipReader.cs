namespace ZizuziVedi.Engine.Audio;

/// <summary>Copies a clip's frames into a stream buffer, wrapping when it loops and padding with silence after its end.</summary>
public static class ClipReader
{
    /// <summary>
    /// Fills <paramref name="buffer"/> (whole frames of the clip's channel count) from <paramref name="frame"/> on,
    /// moving <paramref name="frame"/> along; returns how many frames came from the clip (the rest is silence).
    /// </summary>
    public static int Fill(AudioClip clip, ref int frame, bool loop, Span<short> buffer)
    {
        var channels = clip.Channels;
        var capacity = buffer.Length / channels;
        var total = clip.FrameCount;
        var written = 0;
        while (written < capacity)
        {
            if (frame >= total)
            {
                if (!loop || total == 0) break;
                frame = 0;
            }
            var n = Math.Min(capacity - written, total - frame);
            clip.Samples.AsSpan(frame * channels, n * channels).CopyTo(buffer[(written * channels)..]);
            written += n;
            frame += n;
        }
        buffer[(written * channels)..].Clear();
        return written;
    }
}
