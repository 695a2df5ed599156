using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.Game.Music;

/// <summary>Mutes and unmutes the audio source on its object with the controller's menu (start) button.</summary>
public class AudioMuter : Component
{
    private AudioSource? _source;
    private float _currentVol;

    /// <summary>
    /// True on the frame the menu button was pressed; when unset, the start button of any active controller of the
    /// scene's headset.
    /// </summary>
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
        if (_source is null || !WasMenuPressed())
        {
            return;
        }
        _source.Volume = _source.Volume == 0f ? _currentVol : 0f;
    }

    private bool WasMenuPressed() =>
        MenuPressed?.Invoke() ?? Scene.FindSystem<XrDevice>()?.GetDown(XrButton.Start, XrController.Active) ?? false;
}
