using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// The texts the window draws itself (the options screen, the ad card, the demo strip, the mute mark), by their keys
/// in the game's string tables, with the English each shows where there are no tables (fixtures, bare content).
/// </summary>
internal static class WindowTexts
{
    public static IReadOnlyDictionary<string, string> English { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["options.title"] = "OPTIONS",
        ["options.keys"] = "KEYS",
        ["options.key1"] = "KEY 1",
        ["options.key2"] = "KEY 2",
        ["options.pad"] = "PAD",
        ["options.on"] = "ON",
        ["options.off"] = "OFF",
        ["options.hintMove"] = "ARROWS MOVE  ENTER / A CHOOSE",
        ["options.hintDone"] = "DONE SAVES  ESC / B CANCELS",
        ["options.log"] = "Log: {0}",
        ["options.resetQuestion1"] = "RESET EVERY OPTION",
        ["options.resetQuestion2"] = "TO ITS DEFAULT?",
        ["options.resetYes"] = "RESET",
        ["options.resetNo"] = "CANCEL",
        ["options.pressKey"] = "PRESS A KEY FOR {0}",
        ["options.pressPad"] = "PRESS A PAD BUTTON FOR {0}",
        ["options.hintCaptureKey"] = "ESC CANCELS  DEL CLEARS",
        ["options.hintCapturePad"] = "ESC CANCELS",
        ["options.keyCleared"] = "{0} {1} CLEARED",
        ["options.padCleared"] = "{0} PAD CLEARED",
        ["options.keptMute"] = "M IS KEPT FOR MUTE",
        ["options.keptFullscreen"] = "F11 IS KEPT FOR FULLSCREEN",
        ["options.keptMenus"] = "{0} IS KEPT FOR THE MENUS",
        ["options.cannotBind"] = "{0} CANNOT BE BOUND",
        ["options.moved"] = "{0} MOVED FROM {1} TO {2}",
        ["options.boundKey"] = "{0}: {1}",
        ["options.boundPad"] = "{0}: PAD {1}",
        ["options.nothingChanged"] = "NOTHING CHANGED",
        ["options.allDefault"] = "EVERY OPTION IS BACK TO ITS DEFAULT",
        ["options.choice.standard"] = "STANDARD",
        ["options.choice.protanopia"] = "PROTANOPIA",
        ["options.choice.deuteranopia"] = "DEUTERANOPIA",
        ["options.choice.tritanopia"] = "TRITANOPIA",
        ["options.choice.system"] = "SYSTEM: {0}",
        ["ads.banner"] = "AD",
        ["ads.watch"] = "WATCH TO THE END",
        ["ads.sponsor"] = "A WORD FROM OUR SPONSOR",
        ["ads.reward"] = "FOR 7 SECONDS OF INVULNERABILITY",
        ["ads.video"] = "REWARDED VIDEO",
        ["ads.interstitial"] = "INTERSTITIAL",
        ["ads.skip"] = "SKIP",
        ["ads.close"] = "CLOSE",
        ["ads.buttonIn"] = "{0} IN {1}",
        ["window.muted"] = "MUTED",
        ["window.demo"] = "DEMO \u00B7 press any key",
        ["window.replay"] = "REPLAY",
    };

    /// <summary>Every key the window asks for: the texts above and the options screen's row labels.</summary>
    public static IEnumerable<string> AllKeys => English.Keys.Concat(OptionsOverlay.RowTextKeys);

    public static string Get(Strings strings, string key) => strings.GetOr(key, English[key]);

    /// <summary>The key's text with {0}, {1}... filled in; a translation whose marks do not fit falls back to English.</summary>
    public static string Format(Strings strings, string key, params object?[] args) => Strings.FormatOr(Get(strings, key), English[key], args);
}
