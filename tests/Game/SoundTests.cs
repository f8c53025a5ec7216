using Larkspan.Game;
using Larkspan.Game.Audio;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.UI;
using Tests.Game.AutoPlay;
using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>Which sound the game asks for at each moment, read from the audio layer's request log (no device).</summary>
public sealed class SoundTests
{
    private static List<string?> Effects(Engine engine) =>
        engine.Audio.Requests.Where(r => r.Kind == AudioRequestKind.Effect).Select(r => r.Name).ToList();

    private static List<string?> Music(Engine engine) =>
        engine.Audio.Requests.Where(r => r.Kind == AudioRequestKind.Music).Select(r => r.Name).ToList();

    // A member of a crowd of two meets an object with the tag; what it hears.
    [Theory]
    [InlineData("Enemy", "lost_enemy")]
    [InlineData("Wall", "lost_wall")]
    [InlineData("Friend", "friend_join")]
    [InlineData("Ball", "ball_pickup")]
    public void CrowdContact_AsksForItsOwnSound(string tag, string expected)
    {
        using var f = new EngineFixture();
        var (friend, other) = CrowdOfTwoMeeting(f.Engine, tag);

        friend.OnTriggerEnter(other);

        Assert.Equal([expected], Effects(f.Engine));
    }

    // Every effect the bank names (the track objects' with the rest) can be made; a name without its sound would
    // only fail when a device first plays it.
    [Fact]
    public void EveryEffectTheBankNames_Renders()
    {
        var bank = new GameSounds();
        Assert.All(TrackObjectKinds.All, k => Assert.Contains(k.Sound.Name, bank.Names));
        Assert.All(bank.Names, name => Assert.NotEmpty(bank.Render(name).Samples));
    }

    // A member lost to a wall asks the pad to rumble only where it can and the "Vibration" switch is on (the default).
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, false)]
    public void MemberLost_RumblesOnlyWithAPadThatCan_AndTheSwitchOn(bool canRumble, int? stored, bool rumbles)
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        engine.Input.CanRumble = canRumble;
        if (stored is { } value) engine.Store.SetInt("Vibration", value);
        var (friend, wall) = CrowdOfTwoMeeting(engine, "Wall");

        friend.OnTriggerEnter(wall);

        Assert.Equal(rumbles, engine.Input.TakeRumble(out float strength, out _) && strength > 0f);
    }

    // Slots 0 and 1 are members, slot 2 is free; slot 0's script and a collider with the tag.
    private static (FriendScripts, Collider) CrowdOfTwoMeeting(Engine engine, string tag)
    {
        var list = engine.CreateObject("Crowd").AddComponent<PlayerListScript>();
        list.StackList = [engine.CreateObject("Slot0"), engine.CreateObject("Slot1"), engine.CreateObject("Slot2")];
        list.StackList[2].SetActive(false);
        list.StickList = [engine.CreateObject("Stick0"), engine.CreateObject("Stick1")];
        var friend = list.StackList[0].AddComponent<FriendScripts>();
        friend.playerListScript = list;
        friend._scoreText = engine.CreateObject("Score").AddComponent<Text>();
        friend._scoreText.Content = "0";
        var other = engine.CreateObject("Other");
        other.Tag = tag;
        var collider = other.AddComponent<BoxCollider>();
        engine.Audio.ClearRequests();
        return (friend, collider);
    }

    [Fact]
    public void PlayedLevel_AsksForMusic_FinishFeedsMeterGoalsAndOneWin_InThatOrder()
    {
        using var levels = new BotLevels(levels: 2, shippedScreens: true);
        using var host = levels.Host();
        var bot = new AutoPlayer(host.Engine);
        host.Start(1);
        var engine = host.Engine;
        Assert.Equal(GameMusic.Menu, engine.Audio.Music);

        BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
        host.Step(60 * 5);                          // the win is called again every 2 s; it is cheered once

        var heard = Effects(engine);
        int balls = engine.Store.GetInt(global::Constants.Settings.ScoreBall, 0);
        Assert.True(balls > 0, "the bot collected no ball");
        Assert.Equal(balls, heard.Count(n => n == TrackObjectKinds.Ball.Sound.Name));
        int finish = heard.IndexOf(GameSounds.FinishCross);
        Assert.True(finish >= 0, "no finish sound");
        var after = heard.Skip(finish + 1).Where(n => n != GameSounds.Button).ToList();
        Assert.Equal(Enumerable.Repeat<string?>(GameSounds.BallFed, balls).Append(GameSounds.MeterGreen), after.Take(balls + 1));
        Assert.Contains(GameSounds.GoalBreak, after);
        Assert.Equal(1, after.Count(n => n == GameSounds.Win));
        Assert.True(after.IndexOf(GameSounds.Win) > after.LastIndexOf(GameSounds.MeterGreen));

        engine.Audio.ClearRequests();
        BotLevels.Play(host, bot, () => engine.Scenes.ActiveScene.BuildIndex == 2, 600);
        Assert.Contains(GameSounds.Button, Effects(engine));   // the bot's press of NEXT LEVEL
        host.Step(30);
        Assert.Equal(GameMusic.Menu, engine.Audio.Music);      // the next level waits on its main menu
    }

    // The music follows the level: the menus' piece until the first touch, the run's until the finish line, the
    // finish's through the meter and the win; each asked for once as its part begins.
    [Fact]
    public void PlayedLevel_MusicChangesAtTheStartAndAtTheFinishLine()
    {
        using var levels = new BotLevels(levels: 2);
        using var host = levels.Host();
        var bot = new AutoPlayer(host.Engine);
        var engine = host.Engine;
        host.Start(1);
        Assert.Equal([GameMusic.Menu], Music(engine));

        BotLevels.Play(host, bot, () => engine.FindComponent<GameController>()!.CurrentState is GameplayController, 600);
        host.Step(1);
        Assert.Equal([GameMusic.Menu, GameMusic.Run], Music(engine));

        BotLevels.Play(host, bot, () => engine.FindComponent<GameController>()!.CurrentState is FinishController, BotLevels.FramesPerLevel);
        host.Step(1);
        Assert.Equal([GameMusic.Menu, GameMusic.Run, GameMusic.Finish], Music(engine));
    }

    [Fact]
    public void FailedRun_AsksForTheFailSound()
    {
        using var levels = new BotLevels(levels: 2);
        using var host = levels.Host();
        var bot = new AutoPlayer(host.Engine);
        host.Start(1);
        BotLevels.Play(host, bot, () => host.Engine.FindComponent<GameController>()!.CurrentState is GameplayController, 120);
        host.Engine.Audio.ClearRequests();

        host.Engine.FindComponent<GameplayController>()!.Failed();

        Assert.Equal([GameSounds.Fail], Effects(host.Engine));
        Assert.Equal(GameMusic.Menu, host.Engine.Audio.Music);   // the run's music does not play on under the failure card
    }

    // The stored "Sound" switch at start, then what the M key makes of it, and the toast that says so for a second.
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void SoundSwitch_FollowsTheStore_AndMTurnsItOverAndKeepsIt(int? stored, bool on)
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        if (stored is { } value) engine.Store.SetInt("Sound", value);
        SoundSetting.Apply(engine);
        Assert.Equal(on, engine.Audio.Enabled);

        var keys = engine.CreateObject("Keys");
        var key = keys.AddComponent<SoundKey>();
        key.toast = keys.AddComponent<CanvasGroup>();
        key.toast.Alpha = 0f;
        key.toastText = engine.CreateObject("ToastText").AddComponent<Text>();
        engine.Input.FeedKey(KeyCode.M, true);
        f.Host.Step();
        engine.Input.FeedKey(KeyCode.M, false);
        f.Host.Step();

        Assert.Equal(!on, engine.Audio.Enabled);
        Assert.Equal(on ? 0 : 1, engine.Store.GetInt("Sound", -1));
        Assert.Equal(on ? "Sound off" : "Sound on", key.toastText.Content);
        Assert.True(key.toast.Alpha > 0.9f, $"the toast is not showing (alpha {key.toast.Alpha})");
        f.Host.Step(90);
        Assert.Equal(0f, key.toast.Alpha);
    }

    // Each volume slider of the settings screen: it opens on the stored volume (full when none, an edited value out
    // of range brought back into it), and a move stores the new volume under its own key, applies it at once and
    // shows in the request log with the channel and the volume.
    public static TheoryData<AudioChannel, string, float?, float> Volumes() => new()
    {
        { AudioChannel.Master, "MasterVolume", null, 1f },
        { AudioChannel.Effects, "EffectsVolume", 0.3f, 0.3f },
        { AudioChannel.Music, "MusicVolume", 2.5f, 1f },
        { AudioChannel.Music, "MusicVolume", -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void VolumeSlider_OpensOnTheStoredVolume_AndAMoveStoresAndAppliesIt(AudioChannel channel, string key, float? stored, float shown)
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        if (stored is { } value) engine.Store.SetFloat(key, value);
        VolumeSetting.Apply(engine);
        Assert.Equal(shown, engine.Audio.GetVolume(channel));

        var row = engine.CreateObject("VolumeRow");
        row.SetActive(false);
        var slider = row.AddComponent<Slider>();
        row.AddComponent<VolumeSlider>().channel = channel;
        row.SetActive(true);
        Assert.Equal(shown, slider.Value);

        engine.Audio.ClearRequests();
        slider.Value = 0.25f;
        Assert.Equal(0.25f, engine.Store.GetFloat(key, -1f));
        Assert.Equal(0.25f, engine.Audio.GetVolume(channel));
        var others = VolumeSetting.Channels.Where(c => c != channel).Select(engine.Audio.GetVolume).ToList();
        Assert.All(others, v => Assert.Equal(1f, v));
        var request = Assert.Single(engine.Audio.Requests);
        Assert.Equal((AudioRequestKind.Volume, channel.ToString().ToLowerInvariant(), 0.25f), (request.Kind, request.Name, request.Volume));

        // A closed screen's slider no longer drives the volume.
        row.SetActive(false);
        slider.Value = 0.5f;
        Assert.Equal(0.25f, engine.Audio.GetVolume(channel));
    }
}
