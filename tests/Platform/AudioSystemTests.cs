/*
 * Checks the audio system from both of its sides: the calls it passes to an attached output, and
 * its own log of requests stamped with frame numbers. DeviceLog stands in as the output and turns
 * each call into a line of text, so order and content are compared in a single assertion. The two
 * lists differ on purpose, since a request made while audio is off is logged but does not reach
 * the device.
 */
using Platform.Audio;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class AudioSystemTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class DeviceLog : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Play(string name) => Calls.Add("play " + name);
        public void SetMusic(string? name) => Calls.Add("music " + (name ?? "none"));
        public void SetEnabled(bool enabled) => Calls.Add(enabled ? "on" : "off");
        /// <summary>
        /// Formats with the invariant culture, so that 0.5 has a point and matches the expected
        /// text on a machine with any regional settings.
        /// </summary>
        public void SetVolume(AudioChannel channel, float volume) => Calls.Add(FormattableString.Invariant($"volume {channel} {volume}"));
    }

    [Fact]
    public void Requests_AreLoggedWithTheirFrame_AndReachTheDeviceOnlyWhileEnabled()
    {
        var audio = _f.Engine.Audio;
        audio.PlayMusic("tune");
        audio.SetVolume(AudioChannel.Music, 0.5f);
        var device = new DeviceLog();
        audio.Output = device;                     // an output attached late is told the state it missed
        audio.Play("a");
        audio.Enabled = false;
        audio.Play("b");
        audio.PlayMusic("tune");                   // the same track again is no request
        _f.Host.Step();
        audio.Enabled = true;
        audio.Play("c");
        audio.SetVolume(AudioChannel.Effects, 0.25f);
        audio.SetVolume(AudioChannel.Effects, 0.25f);    // the same volume again is no request

        // The first five entries come from attaching the output. "play b" is missing because audio
        // was off, and switching on again sends "on" without a second "music tune".
        Assert.Equal(["on", "volume Master 1", "volume Effects 1", "volume Music 0.5", "music tune", "play a", "off", "on", "play c", "volume Effects 0.25"], device.Calls);
        // One Step has run, so the requests made before it carry the present frame count less one.
        int first = _f.Engine.Time.FrameCount - 1;
        Assert.Equal(
            [new(first, AudioRequestKind.Music, "tune"), new(first, AudioRequestKind.Volume, "music", 0.5f), new(first, AudioRequestKind.Effect, "a"),
             new(first, AudioRequestKind.Effect, "b"), new(first + 1, AudioRequestKind.Effect, "c"), new AudioRequest(first + 1, AudioRequestKind.Volume, "effects", 0.25f)],
            audio.Requests);
    }

    [Fact]
    public void RequestLog_KeepsTheNewestRequests_WithinItsCapacity()
    {
        var audio = _f.Engine.Audio;
        for (int i = 0; i < AudioSystem.RequestCapacity * 3 + 7; i++) audio.Play(i % 2 == 0 ? "even" : "odd");

        Assert.InRange(audio.Requests.Count, AudioSystem.RequestCapacity / 2, AudioSystem.RequestCapacity);
        // The last index is three capacities plus 6, which is even as long as the capacity is
        // even.
        Assert.Equal("even", audio.Requests[^1].Name);
    }
}
