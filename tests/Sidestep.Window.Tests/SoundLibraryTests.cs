/*
 * Checks the clips SoundLibrary builds for length, loudness, repeatability and a smooth loop, and
 * the bytes WavFile.Encode writes. The first theory takes its names from SoundLibrary itself, so a
 * clip added to that list is tested too.
 */
using Sidestep.Window.Audio;

namespace Sidestep.Window.Tests;

public sealed class SoundLibraryTests
{
    public static TheoryData<string> Names => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryClipIsMadeAudibleAndTheSameEachTime(string name)
    {
        var clip = SoundLibrary.Build(name);
        Assert.Equal(name.StartsWith("music_", StringComparison.Ordinal), clip.IsMusic);
        if (clip.IsMusic)
        {
            Assert.InRange(clip.Seconds, 8f, 40f);
        }
        else
        {
            Assert.InRange(clip.Seconds, 0.03f, 3f);
        }

        // Widened to int because Math.Abs throws on short.MinValue.
        var peak = clip.Pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 8000, 32767);
        var rms = Math.Sqrt(clip.Pcm.Average(s => (double)s * s));
        Assert.True(rms > 300, $"{name} is nearly silent (rms {rms:F0})");
        Assert.Equal(clip.Pcm, SoundLibrary.Build(name).Pcm);
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_game")]
    public void MusicLoopsWithoutAClick(string name)
    {
        // The last sample runs into the first as smoothly as any two neighbours do.
        var pcm = SoundLibrary.Build(name).Pcm;
        var jump = Math.Abs(pcm[0] - pcm[^1]);
        // Sorts the steps between neighbours by size and takes the one 99.9% of the way up, so a
        // few extreme steps cannot excuse a jump at the loop.
        var typical = Enumerable.Range(1, pcm.Length - 1).Select(i => Math.Abs(pcm[i] - pcm[i - 1])).OrderBy(d => d).ElementAt((int)(pcm.Length * 0.999));
        Assert.True(jump <= typical, $"the loop point jumps by {jump}, 99.9% of steps are at most {typical}");
    }

    [Fact]
    public void WavImagesCarryTheSamplesAfterAStandardHeader()
    {
        short[] pcm = [0, 1000, -1000, short.MaxValue, short.MinValue];
        var wav = WavFile.Encode(pcm, 44100);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        // Samples take two bytes each, so the third starts 4 bytes after the 44-byte header.
        Assert.Equal(-1000, BitConverter.ToInt16(wav, 44 + 4));
    }
}
