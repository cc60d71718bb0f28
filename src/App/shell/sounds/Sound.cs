using Duermevela.Host.Media;

/// <summary>One named background sound as the author sets it, and the player made for it at run time.</summary>
public sealed class Sound
{
    /// <summary>The key <see cref="AudioManager.Play"/> looks up; compared exactly.</summary>
    public string name = "";

    public AudioClip? clip;

    public bool loop;

    /// <summary>The sound's own level, 0 to 1, heard times the manager's volume.</summary>
    public float volume = 1f;

    /// <summary>The audio player made for this sound on the manager's object; empty until then.</summary>
    public AudioPlayer? source;
}
