namespace Brunela.Desktop;

/// <summary>Whether the machine has a sound card worth opening the audio device for.</summary>
internal static class SoundCards
{
    private const string CardList = "/proc/asound/cards";

    /// <summary>
    /// False only on Linux when no sound server answers (none named in the environment, no socket of
    /// one in the user's runtime folder) and the kernel has no sound card (no card list, or one that
    /// names none); everywhere else, and when the list cannot be read, the device is tried.
    /// </summary>
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        try
        {
            string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))))
                return true;
            if (!File.Exists(CardList)) return false;
            return ListsACard(File.ReadAllText(CardList));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The kernel's card list names a card: a line that starts with its index ("0 [PCH ]: ...").</summary>
    public static bool ListsACard(string cards)
    {
        foreach (var line in cards.Split('\n'))
        {
            var t = line.TrimStart();
            if (t.Length > 0 && char.IsAsciiDigit(t[0])) return true;
        }
        return false;
    }
}
