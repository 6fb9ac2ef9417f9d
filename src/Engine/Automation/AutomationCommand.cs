using System.Globalization;

namespace Engine.Automation;

/// <summary>One parsed line of an automation script.</summary>
public sealed record AutomationCommand(int LineNumber, string Name, string[] Arguments, string Text)
{
    /// <summary>Splits a line into a command and its arguments; null for blank lines and # comments.</summary>
    public static AutomationCommand? Parse(int lineNumber, string line)
    {
        var text = line.Trim();
        if (text.Length == 0 || text.StartsWith('#'))
        {
            return null;
        }

        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return new AutomationCommand(lineNumber, parts[0].ToLowerInvariant(), parts[1..], text);
    }

    /// <summary>The rest of the line after the command word (names may contain spaces).</summary>
    public string Rest => Text.Length > Name.Length ? Text[Name.Length..].Trim() : string.Empty;

    public bool TryFloat(int index, out float value)
    {
        value = 0;
        return index < Arguments.Length && float.TryParse(Arguments[index], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
