using Depthbreaker.Desktop.Audio;
using Depthbreaker.Desktop.Text;

namespace Depthbreaker.Desktop.Tests;

public class SoundTests
{
    [Theory]
    [InlineData("sfx/Button", "Button")]
    [InlineData("sfx/unselect", "UnSelect")]
    [InlineData("Dont", "Dont")]
    [InlineData("bgm/main", "Main_BGM")]
    [InlineData("Contents_BGM", "Contents_BGM")]
    [InlineData("sfx/turret/parabola", "shot/4")]
    [InlineData("shot/11", "shot/11")]
    [InlineData("shot/main", "shot/main")]
    [InlineData("shot/12", "Button")]
    [InlineData("", "Button")]
    public void Clip_keys_name_a_synthesised_sound(string key, string expected)
        => Assert.Equal(expected, SoundBank.Canonical(key));

    [Fact]
    public void Every_effect_is_short_audible_unclipped_and_deterministic()
    {
        for (int i = 0; i < SoundBank.Effects.Length; i++)
        {
            var name = SoundBank.Effects[i];
            var a = SoundBank.Make(name);
            // Exactly the length the game's clip declares (its player is freed after that time).
            Assert.Equal((int)MathF.Round(SoundBank.EffectSeconds[i] * SoundBank.SampleRate), a.Samples.Length);
            Assert.InRange(a.Peak(), 0.3f, 1f);
            Assert.Equal(a.Samples, SoundBank.Make(name).Samples);
        }
        // The twelve effects are twelve different sounds.
        Assert.Equal(12, SoundBank.Effects.Select(e => SoundBank.Make(e).Samples.Length * 31 + (int)(SoundBank.Make(e).Samples.Sum() * 1000)).Distinct().Count());
    }

    [Fact]
    public void Music_loops_are_long_and_start_and_end_near_silence()
    {
        foreach (var m in SoundBank.Music)
        {
            var p = SoundBank.Make(m);
            Assert.InRange(p.Seconds, 8f, 40f);
            Assert.True(MathF.Abs(p.Samples[0]) < 0.01f && MathF.Abs(p.Samples[^1]) < 0.01f);
        }
    }

    [Fact]
    public void Wav_has_a_riff_header_and_16_bit_samples()
    {
        var p = SoundBank.Make("Tik");
        var wav = p.ToWav();
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(44 + p.Samples.Length * 2, wav.Length);
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
    }
}

public class NumberGlyphTests
{
    [Theory]
    [InlineData("1BM4k", "12.34k")]
    [InlineData("+5C0m", "+53.0m")]
    [InlineData("999", "999")]
    [InlineData("JT", "0.0")]
    [InlineData("IS", "9.9")]
    public void Glyph_letters_stand_for_digits_beside_the_point(string glyphs, string plain)
        => Assert.Equal(plain, NumberFont.Expand(glyphs));

    [Fact]
    public void Fontconfig_answers_count_only_when_they_cover_the_language()
    {
        Assert.Equal(new FontFile("/f/NotoSansCJK-Bold.ttc", 1), FontLocator.ParseMatch("/f/NotoSansCJK-Bold.ttc|1|en|ja|ko|zh-cn", "ko"));
        Assert.Equal(new FontFile("/f/Noto.ttc", 2), FontLocator.ParseMatch("/f/Noto.ttc|2|en|zh-cn|zh-tw", "zh-cn"));
        Assert.Null(FontLocator.ParseMatch("/f/DejaVuSans.ttf|0|en|fr|de", "ko"));
        Assert.Null(FontLocator.ParseMatch("", "en"));
        Assert.Null(FontLocator.ParseMatch("garbage", "en"));
        Assert.Equal("ko", FontLocator.FontconfigLang("Korean"));
        Assert.Equal("en", FontLocator.FontconfigLang("Klingon"));
    }
}
