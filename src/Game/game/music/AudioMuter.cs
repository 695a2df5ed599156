using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Music;

/// <summary>Mutes and unmutes the audio source on its object with the controller's menu button.</summary>
public class AudioMuter : Component
{
    private AudioSource? _source;
    private float _currentVol;

    /// <summary>True on the frame the menu (start) button of any active controller was pressed.</summary>
    public Func<bool>? MenuPressed { get; set; }

    /// <summary>The volume restored on unmuting: the source's volume when this component was created.</summary>
    public float CurrentVolume => _currentVol;

    protected internal override void OnCreated()
    {
        _source = GetComponent<AudioSource>();
        if (_source is null)
        {
            Log.Warning("[AudioMuter] No audio source on this object.");
            return;
        }
        _currentVol = _source.Volume;
    }

    protected internal override void OnFrame()
    {
        if (_source is null || MenuPressed is null || !MenuPressed())
        {
            return;
        }
        _source.Volume = _source.Volume == 0f ? _currentVol : 0f;
    }
}
