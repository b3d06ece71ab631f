using System.Numerics;
using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Audio;

/// <summary>
/// Plays one music track and any number of sound effects whose clips come from asset bundles.
/// Keeps the music and sound volumes and their on/off switches in the settings store, reuses
/// finished sound players, caches clips by asset path on request, and places 3-D sounds with a
/// linear fall-off up to <see cref="maxDistance"/>.
///
/// The switches ("openMusic", "openSound") are read from the store every frame, so a script that
/// flips one silences (or restores) the players that are already playing at once.
/// </summary>
public sealed class AudioManager : ComponentSingleton<AudioManager>
{
    public AudioEffect? adMusic;
    public readonly List<AudioEffect> adSoundList = new();
    public float volMusic = 0.5f;
    public float volSound = 1.0f;
    public float maxDistance = 200f;
    public readonly Dictionary<string, AudioClip> dictAudioClip = new();

    private float _appliedMusic = -1f, _appliedSound = -1f;

    /// <summary>Music volume as heard: <see cref="volMusic"/> when "openMusic" is 1, else 0.</summary>
    public float EffectiveMusicVolume => SettingsStore.GetInt("openMusic", 1) == 1 ? volMusic : 0f;

    /// <summary>Sound volume as heard: <see cref="volSound"/> when "openSound" is 1, else 0.</summary>
    public float EffectiveSoundVolume => SettingsStore.GetInt("openSound", 1) == 1 ? volSound : 0f;

    protected override void Init()
    {
        volMusic = SettingsStore.GetFloat("volMusic", volMusic);
        volSound = SettingsStore.GetFloat("volSound", volSound);
        var go = new SceneObject("objMusic");
        go.Transform.SetParent(SceneObject.Transform, false);
        adMusic = go.AddComponent<AudioEffect>();
        adMusic.Init(EffectiveMusicVolume, maxDistance);
        adMusic.SetParm(true, false, Vector3.Zero, null);
        // Nothing plays yet: the music player starts free.
        adMusic.isFinish = true;
        _appliedMusic = EffectiveMusicVolume;
        _appliedSound = EffectiveSoundVolume;
        // The UI package's button and transition sounds are sounds like any other: pooled, at the
        // sound volume and switch (their volume scale is not applied, so a reused player keeps
        // the volume every sound has).
        Engine.Widgets.UIConfig.playSound = (address, _) => Play2DSound(address, true, false, null);
    }

    protected override void Update()
    {
        // Apply switch and volume changes made behind our back (scripts write the store directly).
        float music = EffectiveMusicVolume, sound = EffectiveSoundVolume;
        if (music != _appliedMusic)
        {
            _appliedMusic = music;
            if (EngineObject.IsAlive(adMusic)) adMusic!.SetAudioVolumn(music);
        }
        if (sound != _appliedSound)
        {
            _appliedSound = sound;
            foreach (var p in adSoundList) p.SetAudioVolumn(sound);
        }
    }

    public AudioEffect? PlayMusic(string path, bool isCache)
    {
        if (!EngineObject.IsAlive(adMusic)) return null;
        adMusic!.SetParm(true, false, Vector3.Zero, null);
        Play(adMusic, path, isCache);
        adMusic.SetAudioVolumn(EffectiveMusicVolume);
        return adMusic;
    }

    public void PauseMusic() { if (EngineObject.IsAlive(adMusic)) adMusic!.Pause(); }
    public void StopMusic() { if (EngineObject.IsAlive(adMusic)) adMusic!.Stop(); }
    public void ContinueMusic() { if (EngineObject.IsAlive(adMusic)) adMusic!.Continue(); }

    public AudioEffect Play3DSound(string path, bool isCache, bool isLoop, bool is3D, Vector3 pos, Action? cb)
    {
        AudioEffect? player = null;
        foreach (var p in adSoundList)
        {
            if (p.isFinish && !p.IsLoading) { player = p; break; }
        }
        if (player is null)
        {
            var go = new SceneObject("objSound");
            go.Transform.SetParent(SceneObject.Transform, false);
            player = go.AddComponent<AudioEffect>();
            adSoundList.Add(player);
            player.Init(EffectiveSoundVolume, maxDistance);
        }
        player.SetParm(isLoop, is3D, pos, cb);
        Play(player, path, isCache);
        return player;
    }

    public AudioEffect Play2DSound(string path, bool isCache, bool isLoop, Action? cb) =>
        Play3DSound(path, isCache, isLoop, false, Vector3.Zero, cb);

    public void SetMusicVolume(float vol)
    {
        volMusic = vol;
        SettingsStore.SetFloat("volMusic", vol);
        SettingsStore.Save();
        _appliedMusic = EffectiveMusicVolume;
        if (EngineObject.IsAlive(adMusic)) adMusic!.SetAudioVolumn(_appliedMusic);
    }

    public void SetSoundVolumn(float vol)
    {
        volSound = vol;
        SettingsStore.SetFloat("volSound", vol);
        SettingsStore.Save();
        _appliedSound = EffectiveSoundVolume;
        foreach (var p in adSoundList) p.SetAudioVolumn(_appliedSound);
    }

    public void SetMaxDistance(float maxDis)
    {
        maxDistance = maxDis;
        foreach (var p in adSoundList) p.SetMaxDistance(maxDis);
    }

    public float GetMusicVolume() => volMusic;
    public float GetSoundVolume() => volSound;

    public void ClearCache() => dictAudioClip.Clear();

    public override void Dispose()
    {
        Engine.Widgets.UIConfig.playSound = null;
        dictAudioClip.Clear();
        if (adMusic is not null && EngineObject.IsAlive(adMusic)) EngineObject.Destroy(adMusic.SceneObject);
        adMusic = null;
        foreach (var p in adSoundList)
            if (EngineObject.IsAlive(p)) EngineObject.Destroy(p.SceneObject);
        adSoundList.Clear();
    }

    /// <summary>
    /// Plays the clip at <paramref name="path"/> on <paramref name="player"/>: at once when cached,
    /// else when the bundle load completes. Only the player's latest request plays: a clip that
    /// arrives after the player was given another one (or stopped) is not played.
    /// </summary>
    private void Play(AudioEffect player, string path, bool isCache)
    {
        int request = player.BeginLoad();
        if (dictAudioClip.TryGetValue(path, out var cached))
        {
            player.Play(cached);
            return;
        }
        var loader = AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(path, typeof(AudioClip), asset =>
        {
            var clip = asset as AudioClip;
            if (clip is not null && isCache && !dictAudioClip.ContainsKey(path)) dictAudioClip[path] = clip;
            if (!EngineObject.IsAlive(player) || !player.IsCurrentLoad(request)) return;
            if (clip is null) player.LoadFailed(request, path, asset is null ? "the asset could not be loaded" : "the asset is not an audio clip");
            else player.Play(clip);
        });
        if (loader is null) player.LoadFailed(request, path, "the path is not in the asset map");
    }
}

/// <summary>
/// The player behind each sound and the music track: one engine audio source, a finished flag and
/// a finish callback that runs once, when playback ends (never for a loop, never after
/// <see cref="Stop"/>). A player whose clip is still loading counts as busy.
/// </summary>
public sealed class AudioEffect : Behaviour
{
    public AudioSource? adSource;
    public Action? cBackFinish;
    public bool isPause;
    public bool isFinish = true;

    private int _load;
    private bool _loading;

    /// <summary>True while the clip of the latest request is still being loaded.</summary>
    public bool IsLoading => _loading;

    public void Init(float volume, float maxDistance)
    {
        adSource ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        adSource.playOnAwake = false;
        adSource.volume = volume;
        adSource.maxDistance = maxDistance;
        adSource.rolloffMode = AudioRolloffMode.Linear;
    }

    public void SetParm(bool isLoop, bool is3D, Vector3 pos, Action? cbFinish)
    {
        isFinish = false;
        cBackFinish = cbFinish;
        SceneObject.Transform.Position = pos;
        if (adSource is null) return;
        adSource.loop = isLoop;
        adSource.spatialBlend = is3D ? 1f : 0f;
    }

    public void Play(AudioClip clip)
    {
        _loading = false;
        if (adSource is null) return;
        adSource.clip = clip;
        adSource.Play();
    }

    public void Stop()
    {
        _load++;
        _loading = false;
        adSource?.Stop();
        isPause = false;
        isFinish = true;
    }

    public void Pause()
    {
        if (adSource is null || !adSource.isPlaying) return;
        adSource.Pause();
        isPause = true;
    }

    public void Continue()
    {
        isPause = false;
        adSource?.UnPause();
    }

    public void SetAudioVolumn(float vol) { if (adSource is not null) adSource.volume = vol; }

    public void SetMaxDistance(float maxDistance) { if (adSource is not null) adSource.maxDistance = maxDistance; }

    public bool IsPlayFinish() => isFinish;

    /// <summary>Starts a load request; earlier requests of this player no longer play when they arrive.</summary>
    internal int BeginLoad()
    {
        _loading = true;
        return ++_load;
    }

    internal bool IsCurrentLoad(int request) => request == _load && _loading;

    /// <summary>The clip of <paramref name="request"/> cannot be had: the player is free again and its callback runs now.</summary>
    internal void LoadFailed(int request, string path, string reason)
    {
        if (request != _load) return;
        _loading = false;
        Log.Warning($"AudioManager: cannot play \"{path}\": {reason}");
        Finish();
    }

    protected override void Update()
    {
        if (isFinish || isPause || _loading || adSource is null || adSource.isPlaying || adSource.isPaused) return;
        Finish();
    }

    private void Finish()
    {
        if (isFinish) return;
        isFinish = true;
        var cb = cBackFinish;
        cBackFinish = null;
        try { cb?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
