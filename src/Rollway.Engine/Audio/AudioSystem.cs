using Raylib_cs;

namespace Rollway.Engine;

/// <summary>
/// Sound output. Headless the game is silent: sources still play and end on time, nothing is
/// heard. The windowed host opens the audio device; if there is none it stays silent and says
/// so once in the log. A worker thread keeps the device's buffers filled from the mixer.
/// </summary>
public static class AudioSystem
{
    private const int Rate = 44100;
    private const int BlockFrames = 1024;

    private static AudioStream _stream;
    private static Thread? _pump;
    private static volatile bool _running;
    private static bool _deviceOpen;

    internal static SoftwareMixer Mixer { get; } = new(Rate);

    /// <summary>True when nothing is heard (no window, or no audio device).</summary>
    public static bool IsSilent => Mixer.Silent;

    internal static void StartWindowed()
    {
        try
        {
            // Without a device the probing is noise: the one line below says what matters.
            AlsaQuiet.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _deviceOpen = false;
        }
        if (!_deviceOpen)
        {
            Log.Warn("No audio device found: the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Mixer.Silent = false;
        _running = true;
        _pump = new Thread(Pump) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _pump.Start();
        Raylib.PlayAudioStream(_stream);
    }

    internal static void Shutdown()
    {
        Mixer.StopAll();
        if (_running)
        {
            _running = false;
            _pump?.Join(500);
            _pump = null;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        if (_deviceOpen) Raylib.CloseAudioDevice();
        _deviceOpen = false;
        Mixer.Silent = true;
        Mixer.StopAll();
    }

    private static unsafe void Pump()
    {
        var block = new float[BlockFrames * 2];
        while (_running)
        {
            try
            {
                while (_running && Raylib.IsAudioStreamProcessed(_stream))
                {
                    Mixer.Mix(block);
                    fixed (float* p = block) Raylib.UpdateAudioStream(_stream, p, BlockFrames);
                }
            }
            catch (Exception e)
            {
                Log.Error($"Audio output failed, going silent: {e.Message}");
                Mixer.Silent = true;
                _running = false;
                return;
            }
            Thread.Sleep(3);
        }
    }
}
