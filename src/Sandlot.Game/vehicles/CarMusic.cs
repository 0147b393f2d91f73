using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The car radio, heard by its driver only. Each press of "Music" tunes to the next station; a
/// press on the last one switches the radio off for the rest of this car's life.
/// </summary>
public sealed class CarMusic : Component
{
    public AudioSource? myMusic;

    /// <summary>The station clips, in dial order.</summary>
    public AudioClip[] stations = [];

    /// <summary>Loudness while the driver listens.</summary>
    public float volume = 0.6f;

    public int station;

    private CarControlCS? car;

    public bool IsOff => myMusic is { Enabled: false };

    protected override void OnStart()
    {
        myMusic = GetComponent<AudioSource>();
        car = GetComponentInParent<CarControlCS>();
        Tune();
    }

    protected override void OnFrame()
    {
        if (myMusic == null || IsOff) return;
        bool driving = car is { canDrive: true };
        myMusic.Volume = driving ? volume : 0f;
        // Every car's radio hears the key; only the driven one answers.
        if (!driving || !Input.GetButtonDown("Music")) return;
        if (station + 1 >= stations.Length)
        {
            myMusic.Enabled = false;
            return;
        }
        station++;
        Tune();
    }

    private void Tune()
    {
        if (myMusic == null || station >= stations.Length) return;
        myMusic.Clip = stations[station];
        myMusic.Loop = true;
        myMusic.Play();
    }
}
