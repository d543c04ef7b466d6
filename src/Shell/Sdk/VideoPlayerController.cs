using Engine.Core;
using Engine.Rendering;

namespace Corvane.Sdk;

/// <summary>Plays the clips of its scene object's video player: play/pause, previous and next with wrap-around.</summary>
public class VideoPlayerController : Behaviour
{
    public VideoPlayer videoPlayer;
    public int currentClipIndex;
    public int textureWidth = 750;
    public int textureHeight = 1334;
    public VideoClip[] videoClips = Array.Empty<VideoClip>();

    protected override void Start()
    {
        videoPlayer = GetComponent<VideoPlayer>();
        textureWidth = 750;
        textureHeight = 1334;
        currentClipIndex = 0;
    }

    /// <summary>A 32-bit texture of the controller's size; a 24-bit depth buffer with stencil support, none without.</summary>
    public RenderTexture CreateTexture(bool stencilSupport) =>
        new(textureWidth, textureHeight, stencilSupport ? 24 : 0)
        {
            useMipMap = false,
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };

    public void OnPlayOrPauseVideo()
    {
        if (videoPlayer == null) return;
        if (videoPlayer.isPlaying) videoPlayer.Pause();
        else videoPlayer.Play();
    }

    // An empty clip list has nothing to step to (the index would wrap to -1).
    public void OnPreVideo()
    {
        if (videoClips == null || videoClips.Length == 0) return;
        currentClipIndex = currentClipIndex <= 0 ? videoClips.Length - 1 : currentClipIndex - 1;
        SetClip();
    }

    public void OnNextVideo()
    {
        if (videoClips == null || videoClips.Length == 0) return;
        currentClipIndex = currentClipIndex >= videoClips.Length - 1 ? 0 : currentClipIndex + 1;
        SetClip();
    }

    private void SetClip()
    {
        if (videoPlayer != null) videoPlayer.clip = videoClips[currentClipIndex];
    }
}
