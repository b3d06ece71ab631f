/*
 * Drives the shared audio manager over real sound bundles and a null output device, stepping the
 * shell loop frame by frame so that clip loading, playback and finish callbacks can be checked.
 * The constructor points process-wide paths and settings at a scratch directory and finishes
 * bundle initialisation before it takes the manager; disposal puts the paths back. Tests that need
 * a sound to start within the same frame first put its clip in the manager's cache, while the
 * others play it uncached and look at the loading phase. Results are read from player state,
 * callback counts or the samples the device recorded.
 */
using System.Numerics;
using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Audio;

/// <summary>The audio manager over the sample content's sound bundles, mixed on the null device.</summary>
[Collection(ProcessStateCollection.Name)]
public class AudioManagerTests : ShellLoopTest, IDisposable
{
    private const string Click = "Audio/Sound/click.wav";   // 0.06 s
    private const string Coin = "Audio/Sound/coin.wav";     // 0.35 s
    private const string Lobby = "Audio/Music/lobby.wav";   // 20 s, streamed, in a bundle of its own
    private const string Level = "Audio/Music/level.wav";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random suffix gives each test
    /// its own settings directory.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moonshell-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths as they were
    /// before the constructor replaces them.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = BuiltContent.Package;
        Setting.SERVER_RESOURCE_ADDR = null;
        SettingsStore.Open(_data);
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        // Initialisation is a coroutine and advances only as frames run. The package path and
        // manifest name are set above because it must find them in place when it starts.
        var init = CoroutineSystem.Instance.CreatCoroutine(AssetBundleManager.Instance.Initialize());
        Until(() => init.IsDone);
        _audio = AudioManager.Instance;
    }

    /// <summary>
    /// xUnit disposes through the interface, so this explicit version runs in place of the
    /// inherited one and has to call it itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        SettingsStore.Close();
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        Dispose();
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so that case also ends quietly. Other exception types still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static NullAudioDevice Device => (NullAudioDevice)AudioSystem.Device;

    // Bundle reads finish on pool threads: the shared host's wait yields between frames and is bounded in real time too.
    private void Until(Func<bool> condition, int maxFrames = 3000) => RunUntil(condition, maxFrames);

    /// <summary>Plays a sound with caching and waits until its clip is in the cache.</summary>
    private void Cache(string path)
    {
        var p = _audio.Play2DSound(path, true, false, null);
        Until(() => _audio.dictAudioClip.ContainsKey(path));
        // Stopping frees the player for reuse. The overlap test depends on it: with this call it
        // makes four plays, yet ends with two players in the pool.
        p.Stop();
    }

    /// <summary>
    /// Max throws on an empty sequence, so an empty recording counts as silence. Absolute values
    /// are taken because samples swing to both sides of zero.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(Math.Abs);

    [Fact]
    public void DefaultsAndSwitchesGiveTheEffectiveVolumes()
    {
        Assert.Equal(0.5f, _audio.GetMusicVolume());
        Assert.Equal(1f, _audio.GetSoundVolume());
        _audio.SetSoundVolumn(0.8f);
        SettingsStore.SetInt("openSound", 0);
        Assert.Equal(0f, _audio.EffectiveSoundVolume);
        // The switch zeroes only the effective volume; the chosen 0.8 stays, so switching back on
        // can restore it. The -1 default below would reveal a value that was never stored.
        Assert.Equal(0.8f, _audio.GetSoundVolume());
        Assert.Equal(0.8f, SettingsStore.GetFloat("volSound", -1));
        _audio.SetMusicVolume(0.3f);
        Assert.Equal(0.3f, _audio.EffectiveMusicVolume);
        SettingsStore.SetInt("openMusic", 0);
        Assert.Equal(0f, _audio.EffectiveMusicVolume);
    }

    [Fact]
    public void OverlappingSoundsUseTwoPlayersAndAFreedOneIsReused()
    {
        Cache(Coin);
        var first = _audio.Play2DSound(Coin, true, false, null);
        var second = _audio.Play2DSound(Coin, true, false, null);
        Assert.NotSame(first, second);
        Until(() => first.IsPlayFinish() && second.IsPlayFinish());
        // Both players are idle by now, so this also fixes which one is picked: the first.
        Assert.Same(first, _audio.Play2DSound(Coin, true, false, null));
        Assert.Equal(2, _audio.adSoundList.Count);
    }

    [Fact]
    public void FinishCallbackRunsOnceWhenPlaybackEnds()
    {
        Cache(Coin);
        int calls = 0;
        float startedAt = Time.Elapsed;
        float endedAt = 0;
        var p = _audio.Play2DSound(Coin, true, false, () => { calls++; endedAt = Time.Elapsed; });
        Assert.True(p.adSource!.isPlaying); // cached: plays in the same frame
        Until(() => calls > 0);
        // The coin lasts 0.35 s, and the callback can only come on a frame step, hence a window
        // around that length instead of an exact match.
        Assert.InRange(endedAt - startedAt, 0.33f, 0.40f);
        Frames(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void UncachedClipKeepsItsPlayerBusyUntilItHasPlayed()
    {
        int calls = 0;
        var p = _audio.Play2DSound(Coin, false, false, () => calls++);
        Assert.True(p.IsLoading);
        Frames(1);
        // Loading: not finished, callback not run, and the player is not handed out again.
        Assert.False(p.IsPlayFinish());
        Assert.Equal(0, calls);
        // The first player is silent while it loads; a pool that judged by sound alone would hand
        // it out here and lose the pending request.
        Assert.NotSame(p, _audio.Play2DSound(Click, false, false, null));
        Until(() => p.adSource!.isPlaying);
        Assert.Equal(0, calls);
        Until(() => calls > 0);
        Frames(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ClipThatCannotBeLoadedCallsBackAtOnceWithAWarning()
    {
        int calls = 0;
        var p = _audio.Play2DSound("Audio/Sound/missing.wav", false, false, () => calls++);
        // No frame has run since the call, so the callback must have come from inside it.
        Assert.Equal(1, calls);
        Assert.True(p.IsPlayFinish());
        Assert.Contains(Logged, l => l.type == LogType.Warning && l.msg.Contains("missing.wav"));
        Frames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StopDoesNotCallBackAndDropsALateClip()
    {
        int calls = 0;
        var p = _audio.Play2DSound(Coin, false, false, () => calls++);
        p.Stop();
        // Waiting for the bundle work to end gives the late clip its chance to arrive; the extra
        // frames would let it start or call back.
        Until(() => _audio.dictAudioClip.Count == 0 && !AssetBundleManager.Instance.IsProsessRunning);
        Frames(5);
        Assert.False(p.adSource!.isPlaying);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheLastMusicRequestWinsWhenAnEarlierOneArrivesLater()
    {
        // Level's clip comes from a bundle not loaded yet; Lobby is cached and plays at once.
        _audio.PlayMusic(Lobby, true);
        Until(() => _audio.dictAudioClip.ContainsKey(Lobby));
        _audio.PlayMusic(Level, false);
        _audio.PlayMusic(Lobby, true);
        // Checked twice: here before any frame runs, and again once Level's load has ended and
        // could have replaced the clip.
        Assert.Equal("lobby", Path.GetFileNameWithoutExtension(_audio.adMusic!.adSource!.clip!.Name));
        Until(() => !AssetBundleManager.Instance.IsProsessRunning, 900);
        Frames(10);
        Assert.Equal("lobby", Path.GetFileNameWithoutExtension(_audio.adMusic.adSource.clip!.Name));
        Assert.True(_audio.adMusic.adSource.isPlaying);
        Assert.True(_audio.adMusic.adSource.clip.IsStreaming);
    }

    [Fact]
    public void SwitchingSoundOffSilencesPlayingSoundsAtOnce()
    {
        // Lobby lasts 20 s, so silence in the second recording cannot come from the clip running
        // out.
        Cache(Lobby);
        _audio.Play2DSound(Lobby, true, true, null);
        Frames(3);
        Device.StartRecording();
        Frames(3);
        Assert.True(Peak(Device.StopRecording()) > 0.05f);
        SettingsStore.SetInt("openSound", 0);
        Frames(2); // one frame applies the switch; the next block is ramped down
        Device.StartRecording();
        Frames(3);
        Assert.Equal(0f, Peak(Device.StopRecording()));
        SettingsStore.SetInt("openSound", 1);
        Frames(2);
        Device.StartRecording();
        Frames(3);
        // The same play is heard again without a new request, so the switch mutes the sound and
        // does not stop it.
        Assert.True(Peak(Device.StopRecording()) > 0.05f);
    }

    [Fact]
    public void MusicSwitchAndMaxDistanceReachOnlyTheirPlayers()
    {
        _audio.PlayMusic(Lobby, true);
        Until(() => _audio.adMusic!.adSource!.isPlaying);
        SettingsStore.SetInt("openMusic", 0);
        Frames(1);
        Assert.Equal(0f, _audio.adMusic!.adSource!.volume);
        SettingsStore.SetInt("openMusic", 1);
        Frames(1);
        Assert.Equal(0.5f, _audio.adMusic.adSource.volume);

        var s = _audio.Play3DSound(Click, false, false, true, new Vector3(3, 0, 0), null);
        _audio.SetMaxDistance(50);
        Assert.Equal(50f, s.adSource!.maxDistance);
        // The music player keeps 200 although the sound player has just taken 50.
        Assert.Equal(200f, _audio.adMusic.adSource.maxDistance);
        Assert.Equal(1f, s.adSource.spatialBlend);
        Assert.Equal(new Vector3(3, 0, 0), s.SceneObject.Transform.Position);
    }

    [Fact]
    public void DisposeDestroysThePlayersAndMusicCallsThenDoNothing()
    {
        Cache(Click);
        _audio.Dispose();
        Frames(1);
        Assert.Empty(_audio.adSoundList);
        Assert.Empty(_audio.dictAudioClip);
        Assert.Null(_audio.PlayMusic(Lobby, true));
        _audio.PauseMusic();
        _audio.StopMusic();
        _audio.ContinueMusic();
    }

    [Fact]
    public void ScriptsPlaySoundsWithAFinishCallbackAndSetVolumes()
    {
        Cache(Click);
        using var env = new Moonshell.Lua.Binding.LuaEnv();
        // The variables done and playing are Lua globals so that the later chunks can read them.
        // The playing state is sampled inside this chunk because the click lasts only 0.06 s.
        env.DoString(@"
            done = 0
            local am = CS.AudioManager.Instance
            player = am:Play2DSound('Audio/Sound/click.wav', true, false, function() done = done + 1 end)
            am:SetSoundVolumn(0.4)
            local src = player.SceneObject:GetComponent(CS.Engine.Audio.AudioSource)
            playing = src.isPlaying");
        Assert.Equal(true, env.DoString("return playing")[0]);
        Until(() => Convert.ToInt32(env.DoString("return done")[0]) == 1);
        Assert.Equal(0.4f, _audio.GetSoundVolume());
    }

    [Fact]
    public void ButtonsOfTheUiPackagePlayTheirSoundThroughThePool()
    {
        Cache(Click);
        var button = new Engine.Widgets.WidgetButton { sound = Click };
        button.FireClick();
        // Single fails unless exactly one pooled player is playing; the cached clip lets that hold
        // without running a frame.
        var player = Assert.Single(_audio.adSoundList, p => p.adSource!.isPlaying);
        Assert.Equal("click", Path.GetFileNameWithoutExtension(player.adSource!.clip!.Name));
        _audio.Dispose();
        // Disposing the manager must also clear the static hook, or later clicks would still reach
        // a disposed manager.
        Assert.Null(Engine.Widgets.UIConfig.playSound);
    }
}
