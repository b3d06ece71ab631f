using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Moonshell.Desktop.Audio;

/// <summary>
/// The window's sound output: one raylib audio stream of 32-bit float stereo whose callback (on
/// the audio thread) pulls blocks straight from the engine's mixer. Without a usable output device
/// the host keeps the engine's null device, which consumes the mix at the real rate.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 48000;
    public const int Block = 512;

    // The callback is a static function: raylib passes no user pointer, so the mixer is kept here.
    private static AudioMixer? s_mixer;
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public int SampleRate => Rate;
    public int BlockFrames => Block;

    /// <summary>Opens the default output and sends the engine's mix to it; logs which device plays.</summary>
    public static void OpenForEngine() => UseForEngine(Open());

    /// <summary>
    /// Opens the default output, or null (logged) when there is none. It touches only raylib's audio
    /// side, not the window's, so the host runs it on a worker while the window opens.
    /// </summary>
    public static RaylibAudioDevice? Open()
    {
        QuietAlsa();
        // The window's setting, made here too when the device opens first: only raylib's warnings show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no output device could be opened; sounds are mixed on the null device at the real rate");
            return null;
        }
        var device = new RaylibAudioDevice();
        Raylib.SetAudioStreamBufferSizeDefault(Block);
        device._stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(device._stream))
        {
            Raylib.CloseAudioDevice();
            Log.Info("audio: the output device opened but refused a float stereo stream; sounds are mixed on the null device");
            return null;
        }
        device._open = true;
        return device;
    }

    /// <summary>Sends the engine's mix to <paramref name="device"/> (an <see cref="Open"/> result); without one the null device stays.</summary>
    public static void UseForEngine(RaylibAudioDevice? device)
    {
        if (device is null) return;
        AudioSystem.UseDevice(device);
        Log.Info($"audio: output device opened ({Rate} Hz stereo, {Block}-frame blocks)");
    }

    // ALSA reports every device it probes and cannot open on stderr ("ALSA lib conf.c: ..."), about
    // twenty lines on a machine without a sound card; the host says in one log line which output it
    // got, so the library's own messages are turned off.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaMessage(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaMessage); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib will not find a device either.
        }
    }

    public void Start(AudioMixer mixer)
    {
        s_mixer = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void Pump(double seconds) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_mixer is { } m) m.Mix(span);
            else span.Clear();
        }
        catch
        {
            // Nothing may escape into the audio thread: play silence for this block.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        Raylib.CloseAudioDevice();
    }
}
