using System.Reflection;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>Writes the game's version into its text, so the title and `--version` never disagree.</summary>
public sealed class VersionLabel : Behaviour
{
    /// <summary>The text around the version; {0} is where it goes.</summary>
    public string Format = "v{0}";

    public static string Version { get; } = Read();

    protected override void Awake()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, Version);
    }

    private static string Read()
    {
        var info = typeof(VersionLabel).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(info) ? "0" : info;
    }
}
