/// <summary>The sound player of the Big2 and Muushig tables.</summary>
public class AudioManager : Tavren.Core.AudioManagerBase<AudioManager>
{
}
