/*
 * Video playback built on a one-slot mailbox between two threads. Play records the output size and
 * starts a background thread; Decode reads ffmpeg's output, waits until each frame is due and puts
 * it in the slot under a lock. Update empties the slot into the texture, and OnGUI draws that
 * texture centred. Pause and Stop steer the thread through volatile flags, and a clip change,
 * destruction or quitting goes through Stop.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Debug = Engine.Core.Debug;

namespace Engine.Rendering;

/// <summary>A video file of the package (or any path), decoded by FFmpeg when played.</summary>
public sealed class VideoClip
{
    public VideoClip(string path) => originalPath = path;

    public string originalPath { get; }
    public string name => Path.GetFileNameWithoutExtension(originalPath);
}

public enum TextureWrapMode { Repeat, Clamp }
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>A texture a video (or a camera) draws into.</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depth) : base(width, height) => this.depth = depth;

    public int depth { get; }
    public bool useMipMap { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>
/// Plays a clip into its <see cref="targetTexture"/> (made to measure when none is set) and, with
/// <see cref="drawOnScreen"/>, draws it over the screen keeping its shape. A child ffmpeg process decodes the clip to
/// raw RGBA frames at the texture's size; frames are paced by the clip's frame rate on a background thread and the
/// newest one reaches the texture once per frame on the main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private readonly object _gate = new();
    private VideoClip _clip;
    private Thread _decoder;
    private Process _ffmpeg;
    private volatile bool _stop;
    private volatile bool _paused;
    /// <summary>
    /// Newest frame not yet uploaded, or null once Update has taken it; guarded by _gate. A frame
    /// not taken in time is overwritten, so slow rendering drops frames instead of queueing them.
    /// </summary>
    private byte[] _latest;
    /// <summary>
    /// Zero-based indices within the current pass of the clip, -1 before its first frame; each loop
    /// counts from 0 again. _shownIndex moves only on upload, so frame gives the last frame shown,
    /// not the last decoded.
    /// </summary>
    private long _latestIndex = -1, _shownIndex = -1;
    /// <summary>
    /// Output size fixed at Play, so the decoder keeps one frame size even if targetTexture is
    /// replaced while it runs.
    /// </summary>
    private int _w, _h;

    public RenderTexture targetTexture { get; set; }
    public bool drawOnScreen { get; set; } = true;
    public bool isLooping { get; set; }

    /// <summary>Frames decoded since the clip started.</summary>
    public long frame => Interlocked.Read(ref _shownIndex);

    public bool isPlaying => _decoder != null && !_paused && !_stop;
    public bool isPaused => _paused;

    /// <summary>Setting a clip stops the one playing; <see cref="Play"/> starts it.</summary>
    public VideoClip clip
    {
        get => _clip;
        set
        {
            // Read before Stop, which clears the decoder. A paused clip counts as not playing, so
            // its replacement waits for Play.
            bool wasPlaying = isPlaying;
            Stop();
            _clip = value;
            if (wasPlaying) Play();
        }
    }

    /// <summary>FFmpeg from the setting SHELL_FFMPEG, else "ffmpeg" on PATH.</summary>
    public static string FfmpegPath => Environment.GetEnvironmentVariable("SHELL_FFMPEG") is { Length: > 0 } p ? p : "ffmpeg";

    public void Play()
    {
        // A paused decoder thread is still waiting in its loop; clearing the flag resumes it at
        // the same frame.
        if (_decoder != null && _paused)
        {
            _paused = false;
            return;
        }
        if (_decoder != null || _clip == null) return;
        targetTexture ??= new RenderTexture(750, 1334, 0);
        _w = targetTexture.width;
        _h = targetTexture.height;
        _stop = false;
        _paused = false;
        // Back to -1 before the thread starts, so OnGUI draws nothing until the new clip's first
        // frame is uploaded.
        Interlocked.Exchange(ref _shownIndex, -1);
        _latestIndex = -1;
        _decoder = new Thread(Decode) { IsBackground = true, Name = "video " + _clip.name };
        _decoder.Start();
    }

    public void Pause()
    {
        if (_decoder != null) _paused = true;
    }

    public void Stop()
    {
        // The flag goes up before the kill so that a looping decoder does not launch another
        // process. Killing ffmpeg ends a blocked pipe read, which lets the thread finish within
        // the join.
        _stop = true;
        var p = _ffmpeg;
        try { if (p is { HasExited: false }) p.Kill(); } catch (InvalidOperationException) { }
        _decoder?.Join(5000);
        _decoder = null;
        _paused = false;
    }

    /// <summary>
    /// Asks ffprobe for the rate as a fraction: "30000/1001" gives about 29.97. A missing ffprobe,
    /// unparsable text or a zero part such as "0/0" gives 30.
    /// </summary>
    private double FrameRate(string path)
    {
        try
        {
            var probe = Environment.GetEnvironmentVariable("SHELL_FFPROBE") is { Length: > 0 } fp ? fp : "ffprobe";
            var psi = new ProcessStartInfo(probe)
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=r_frame_rate", "-of", "csv=p=0", path })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            var parts = text.Split('/');
            if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && n > 0 && d > 0)
                return n / d;
        }
        catch (System.ComponentModel.Win32Exception) { }
        return 30;
    }

    private void Decode()
    {
        var path = _clip.originalPath;
        double fps = FrameRate(path);
        // Four bytes per RGBA pixel: 750 by 1334 makes 4,002,000 bytes a frame.
        int size = _w * _h * 4;
        do
        {
            var psi = new ProcessStartInfo(FfmpegPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba",
                         "-vf", $"scale={_w}:{_h}", "-" })
                psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                Debug.LogWarning("video: ffmpeg not found (" + e.Message + ")");
                return;
            }
            _ffmpeg = p;
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Debug.LogWarning("video: " + e.Data); };
            // Drains stderr in the background; a full error pipe would block ffmpeg while this
            // thread waits on its output.
            p.BeginErrorReadLine();
            var stream = p.StandardOutput.BaseStream;
            var clock = Stopwatch.StartNew();
            double pausedFor = 0;
            long index = 0;
            while (!_stop)
            {
                // A fresh buffer per frame, because the previous one may still be in Update's
                // hands.
                var buf = new byte[size];
                int got = 0;
                // A pipe may return less than asked, so reads repeat until the frame is whole.
                // Zero bytes or an IOException means the stream has ended.
                while (got < size)
                {
                    int n;
                    try { n = stream.Read(buf, got, size - got); }
                    catch (IOException) { n = 0; }
                    if (n <= 0) break;
                    got += n;
                }
                if (got < size) break; // end of the clip
                // Frame 60 at 30 fps is due at 2 s; after a 3 s pause, pausedFor moves that to 5 s
                // on the clock.
                double due = index / fps;
                while (!_stop)
                {
                    if (_paused)
                    {
                        var t = clock.Elapsed.TotalSeconds;
                        while (_paused && !_stop) Thread.Sleep(10);
                        pausedFor += clock.Elapsed.TotalSeconds - t;
                        continue;
                    }
                    double wait = due - (clock.Elapsed.TotalSeconds - pausedFor);
                    if (wait <= 0) break;
                    // Sleeps are capped at 50 ms so that a stop or pause is noticed quickly.
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.05)));
                }
                lock (_gate)
                {
                    _latest = buf;
                    _latestIndex = index;
                }
                index++;
            }
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(2000); } catch (InvalidOperationException) { }
            p.Dispose();
            _ffmpeg = null;
        } while (isLooping && !_stop);
    }

    protected internal override void Update()
    {
        byte[] frame;
        long index;
        // Only the references are swapped under the lock; the upload happens outside it and does
        // not hold up the decoder.
        lock (_gate)
        {
            frame = _latest;
            index = _latestIndex;
            _latest = null;
        }
        // Null means no new frame since the last call. A length mismatch means the texture's size
        // changed after Play, and the frame is dropped.
        if (frame == null || targetTexture == null || frame.Length != targetTexture.width * targetTexture.height * 4) return;
        targetTexture.SetPixels32(frame);
        Interlocked.Exchange(ref _shownIndex, index);
    }

    protected internal override void OnGUI()
    {
        if (!drawOnScreen || targetTexture == null || _decoder == null || _shownIndex < 0) return;
        // The smaller ratio fits the whole picture: 750 by 1334 on a 1500 by 2000 screen scales by
        // about 1.5, not 2, leaving side bars of about 188.
        float scale = Math.Min((float)Screen.width / targetTexture.width, (float)Screen.height / targetTexture.height);
        float w = targetTexture.width * scale, h = targetTexture.height * scale;
        Gui.DrawTexture(new Rect((Screen.width - w) / 2, (Screen.height - h) / 2, w, h), targetTexture);
    }

    protected override void OnDestroy() => Stop();

    protected internal override void OnApplicationQuit() => Stop();
}
