using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Shell;

public class PlayerSettingsTests
{
    public static TheoryData<string, string, object> Stored()
    {
        var d = new TheoryData<string, string, object>();
        foreach (var s in PlayerSettings.All)
        {
            d.Add(s.Key, "text", "fast");
            d.Add(s.Key, "int", s.Choices.Length);
            d.Add(s.Key, "int", -1);
            d.Add(s.Key, "float", 1.5f);
        }
        return d;
    }

    // A garbage value for each setting starts the game on the default with one warning, and is left as it was.
    [Theory]
    [MemberData(nameof(Stored))]
    public void AStoredValueThatIsNoChoiceReadsAsTheDefaultWithOneWarning(string key, string kind, object value)
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        switch (kind)
        {
            case "text": p.SetString(key, (string)value); break;
            case "int": p.SetInt(key, (int)value); break;
            default: p.SetFloat(key, (float)value); break;
        }
        var setting = Array.Find(PlayerSettings.All, s => s.Key == key)!;
        var settings = new PlayerSettings(p);
        Assert.Equal(setting.Default, settings.Get(setting));
        Assert.Single(te.LogLines, l => l.Contains(key));
        Assert.True(p.HasKey(key));
    }

    [Fact]
    public void EveryChoiceSurvivesARestartAndResetPutsTheDefaultsBack()
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        var settings = new PlayerSettings(p);
        var heard = new List<string>();
        settings.Changed += s => heard.Add(s.Key);
        foreach (var s in PlayerSettings.All) settings.Set(s, s.Default == s.Choices.Length - 1 ? 0 : s.Choices.Length - 1);
        var again = new PlayerSettings(p);
        foreach (var s in PlayerSettings.All) Assert.Equal(settings.Get(s), again.Get(s));
        Assert.Equal(PlayerSettings.All.Length, heard.Count);
        Assert.DoesNotContain(te.LogLines, l => l.Contains("saved setting"));

        // The last choice goes round to the first.
        settings.Set(PlayerSettings.FrameCap, 4);
        Assert.Equal(0, settings.FrameCapFps);
        settings.Next(PlayerSettings.FrameCap);
        Assert.Equal(30, settings.FrameCapFps);

        settings.ResetToDefaults();
        var fresh = new PlayerSettings(p);
        foreach (var s in PlayerSettings.All) Assert.Equal(s.Default, fresh.Get(s));
        Assert.Equal(0.15f, fresh.StickDeadZoneFraction, 4);
        Assert.Equal(60, fresh.FrameCapFps);
    }
}
