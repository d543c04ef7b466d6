namespace Corvane;

/// <summary>Music and effects. For now only the clip cache that a restart empties.</summary>
public class AudioManager
{
    private static AudioManager s_instance;

    public static AudioManager getInstance() => s_instance ??= new AudioManager();

    public void CleanAudios() => StandIn.Warn("AudioManager");
}
