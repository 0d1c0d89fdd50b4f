namespace Tavren.View;

/// <summary>The sound player of the older screens and the Poker13 table.</summary>
public class AudioManager : Tavren.Core.AudioManagerBase<AudioManager>
{
}
