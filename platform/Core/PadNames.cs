namespace Starlane.Platform;

/// <summary>The families of gamepads whose buttons are labelled differently; generic until a pad says otherwise.</summary>
public enum PadFamily
{
    Generic,
    Xbox,
    PlayStation,
    Nintendo,
}

/// <summary>
/// What the buttons are called on the pad in the player's hands. A binding names a button by its place (the settings'
/// names: "A" is the bottom face button, "B" the right one, as SDL maps every pad); the label is what is printed on
/// that button in the pad's family: the bottom one is Cross on a PlayStation pad and B on a Nintendo one.
/// </summary>
public static class PadNames
{
    /// <summary>The family of a pad from the name the controller library gives it ("PS4 Controller", "Xbox One Controller", …).</summary>
    public static PadFamily Family(string? padName)
    {
        if (string.IsNullOrWhiteSpace(padName))
        {
            return PadFamily.Generic;
        }
        string n = padName.ToUpperInvariant();
        if (n.Contains("XBOX", StringComparison.Ordinal) || n.Contains("X-BOX", StringComparison.Ordinal) || n.Contains("XINPUT", StringComparison.Ordinal))
        {
            return PadFamily.Xbox;
        }
        if (n.Contains("PS3", StringComparison.Ordinal) || n.Contains("PS4", StringComparison.Ordinal) || n.Contains("PS5", StringComparison.Ordinal)
            || n.Contains("PLAYSTATION", StringComparison.Ordinal) || n.Contains("DUALSHOCK", StringComparison.Ordinal)
            || n.Contains("DUALSENSE", StringComparison.Ordinal) || n.Contains("SONY", StringComparison.Ordinal))
        {
            return PadFamily.PlayStation;
        }
        if (n.Contains("NINTENDO", StringComparison.Ordinal) || n.Contains("SWITCH", StringComparison.Ordinal) || n.Contains("JOY-CON", StringComparison.Ordinal))
        {
            return PadFamily.Nintendo;
        }
        return PadFamily.Generic;
    }

    /// <summary>The short label of a button (a settings' pad button name) on a pad of the family, in capitals: "CROSS", "L1", "D LEFT".</summary>
    public static string Label(PadFamily family, string button) => (family, button) switch
    {
        (_, "") => "-",
        (PadFamily.PlayStation, "A") => "CROSS",
        (PadFamily.PlayStation, "B") => "CIRCLE",
        (PadFamily.PlayStation, "X") => "SQUARE",
        (PadFamily.PlayStation, "Y") => "TRIANGLE",
        (PadFamily.PlayStation, "Start") => "OPTIONS",
        (PadFamily.PlayStation, "Back") => "SHARE",
        (PadFamily.PlayStation, "LeftShoulder") => "L1",
        (PadFamily.PlayStation, "RightShoulder") => "R1",
        (PadFamily.PlayStation, "LeftTrigger") => "L2",
        (PadFamily.PlayStation, "RightTrigger") => "R2",
        (PadFamily.PlayStation, "LeftStick") => "L3",
        (PadFamily.PlayStation, "RightStick") => "R3",
        // SDL names a Nintendo pad's buttons by place, so the letters printed on it are the other way round.
        (PadFamily.Nintendo, "A") => "B",
        (PadFamily.Nintendo, "B") => "A",
        (PadFamily.Nintendo, "X") => "Y",
        (PadFamily.Nintendo, "Y") => "X",
        (PadFamily.Nintendo, "Start") => "+",
        (PadFamily.Nintendo, "Back") => "-",
        (PadFamily.Nintendo, "LeftShoulder") => "L",
        (PadFamily.Nintendo, "RightShoulder") => "R",
        (PadFamily.Nintendo, "LeftTrigger") => "ZL",
        (PadFamily.Nintendo, "RightTrigger") => "ZR",
        (PadFamily.Xbox, "Start") => "MENU",
        (PadFamily.Xbox, "Back") => "VIEW",
        (_, "Start") => "START",
        (_, "Back") => "BACK",
        (_, "LeftShoulder") => "LB",
        (_, "RightShoulder") => "RB",
        (_, "LeftTrigger") => "LT",
        (_, "RightTrigger") => "RT",
        (_, "LeftStick") => "L STICK",
        (_, "RightStick") => "R STICK",
        (_, "DPadLeft") => "D LEFT",
        (_, "DPadRight") => "D RIGHT",
        (_, "DPadUp") => "D UP",
        (_, "DPadDown") => "D DOWN",
        _ => button.ToUpperInvariant(),
    };

    /// <summary>The label as a sentence uses it: words in title case ("Cross", "Options", "D-pad left"), letters and symbols as they are.</summary>
    public static string InText(PadFamily family, string button)
    {
        string label = Label(family, button);
        if (label.StartsWith("D ", StringComparison.Ordinal))
        {
            return "d-pad " + label[2..].ToLowerInvariant();
        }
        return label.Length >= 3 && label.All(char.IsLetter) ? label[0] + label[1..].ToLowerInvariant() : label;
    }
}
