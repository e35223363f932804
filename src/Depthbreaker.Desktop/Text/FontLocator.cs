using System.Diagnostics;

namespace Depthbreaker.Desktop.Text;

/// <summary>A font file and the face index inside it (collections such as .ttc hold several faces).</summary>
public readonly record struct FontFile(string Path, int Index);

/// <summary>Finds installed fonts through fontconfig's <c>fc-match</c>.</summary>
public static class FontLocator
{
    /// <summary>Language tag fontconfig understands for a localization language name.</summary>
    public static string FontconfigLang(string language) => language switch
    {
        "Korean" => "ko",
        "Japanese" => "ja",
        "Chinese" => "zh-cn",
        "Russian" => "ru",
        "Portuguese" => "pt",
        "French" => "fr",
        "Spanish" => "es",
        _ => "en",
    };

    /// <summary>
    /// Reads one line of <c>fc-match -f '%{file}|%{index}|%{lang}'</c>. fontconfig always answers with its
    /// best guess, so the face counts only when its language list names <paramref name="lang"/>.
    /// </summary>
    public static FontFile? ParseMatch(string output, string lang)
    {
        var line = output.Trim();
        if (line.Length == 0) return null;
        var parts = line.Split('|');
        if (parts.Length < 3) return null;
        if (!int.TryParse(parts[1], out int index) || index < 0) return null;
        bool covers = false;
        for (int i = 2; i < parts.Length; i++)
        {
            var l = parts[i];
            if (l.Equals(lang, StringComparison.OrdinalIgnoreCase) || l.StartsWith(lang + "-", StringComparison.OrdinalIgnoreCase)
                || (lang.Contains('-') && l.Equals(lang[..lang.IndexOf('-')], StringComparison.OrdinalIgnoreCase)))
            { covers = true; break; }
        }
        if (!covers || parts[0].Length == 0) return null;
        return new FontFile(parts[0], index);
    }

    /// <summary>The bold sans face that covers <paramref name="lang"/>, or null.</summary>
    public static FontFile? Find(string lang, bool bold = true)
    {
        var output = Run("fc-match", "-f", "%{file}|%{index}|%{lang}", $"sans{(bold ? ":bold" : "")}:lang={lang}");
        var f = output is null ? null : ParseMatch(output, lang);
        if (f is { } ff && File.Exists(ff.Path)) return ff;
        if (bold) return Find(lang, false);
        return null;
    }

    /// <summary>The Debian/Ubuntu package with a face for a fontconfig language.</summary>
    public static string Font_package(string lang) => lang is "ko" or "ja" or "zh-cn" ? "fonts-noto-cjk" : "fonts-dejavu-core";

    /// <summary>Whether fontconfig's <c>fc-match</c> can be run at all.</summary>
    public static bool Fontconfig_installed => _fontconfig ??= Run("fc-match", "--version") is not null;
    private static bool? _fontconfig;

    /// <summary>
    /// The one warning line for a language without its own face: <paramref name="fallback"/> tells whether another
    /// installed face still draws the text, else the built-in pixel font does.
    /// </summary>
    public static string Missing_font_warning(string language, bool fallback)
    {
        string lang = FontconfigLang(language);
        string install = Fontconfig_installed ? Font_package(lang) : "fontconfig " + Font_package(lang);
        string cause = !Fontconfig_installed ? "fontconfig (fc-match) is not installed"
            : fallback ? $"no installed font covers {language} ({lang})"
            : "no usable font found through fontconfig";
        string effect = fallback ? "its letters may not show" : lang == "en" ? "text uses the built-in pixel font" : $"text uses the built-in pixel font, which has no {language} letters";
        return $"warning: {cause}; {effect} (install {install}: sudo tools/install-desktop-deps)";
    }

    private static string? Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string s = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? s : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig not installed
        }
    }
}
