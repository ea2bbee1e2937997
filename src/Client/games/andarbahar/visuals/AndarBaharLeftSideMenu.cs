using Tarvel.Engine;
using Tarvel.Networking;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>The table's side menu: sound and music switches, the rules panel and the way back to the lobby.
/// The switches are the app's: muting here silences the shared cues and the music everywhere, and the choice is kept.</summary>
public sealed class AndarBaharLeftSideMenu : Behaviour
{
    public enum State { open = 0, close = 1 }
    public enum Music { musicOn = 0, musicOff = 1 }
    public enum Sound { soundOff = 0, soundOn = 1 }

    public AndarBaharTapTarget? LobbyBtn, soundBtn, musicBtn, rulesBtn, rulesBackBtn;
    /// <summary>Entry 0 is the "on" look, entry 1 the "off" look.</summary>
    public Sprite?[] soundIcons = new Sprite?[2], musicIcons = new Sprite?[2];
    public SpriteRenderer? soundIcon, musicIcon;
    public TextRenderer? soundLabel, musicLabel;
    public GameObject? rulesPanel;

    public State currentState { get; private set; } = State.close;
    public Sound currentSoundState { get; private set; } = Sound.soundOn;
    public Music currentMusicState { get; private set; } = Music.musicOn;

    protected override void Start()
    {
        currentState = State.close;
        currentMusicState = AndarBaharAudio.MusicEnabled ? Music.musicOn : Music.musicOff;
        currentSoundState = AndarBaharAudio.SoundEnabled ? Sound.soundOn : Sound.soundOff;
        ShowSound();
        ShowMusic();
        rulesPanel?.SetActive(false);
        AddListner();
        GameObject.SetActive(false);
    }

    private bool listening;

    private void AddListner()
    {
        if (listening) return;
        listening = true;
        if (LobbyBtn != null) LobbyBtn.Clicked += OnLobby;
        if (soundBtn != null) soundBtn.Clicked += OnSound;
        if (musicBtn != null) musicBtn.Clicked += OnMusic;
        if (rulesBtn != null) rulesBtn.Clicked += () => rulesPanel?.SetActive(true);
        if (rulesBackBtn != null) rulesBackBtn.Clicked += () => rulesPanel?.SetActive(false);
    }

    public void ShowPopup()
    {
        currentState = currentState == State.close ? State.open : State.close;
        GameObject.SetActive(currentState == State.open);
    }

    /// <summary>Closes what the menu shows on top: the rules, else the menu itself. False when it was closed.</summary>
    public bool CloseTop()
    {
        if (rulesPanel != null && rulesPanel.ActiveSelf) { rulesPanel.SetActive(false); return true; }
        if (currentState != State.open) return false;
        ShowPopup();
        return true;
    }

    public void OnSound()
    {
        bool wasOn = currentSoundState == Sound.soundOn;
        Log.Info("sound on " + (wasOn ? "True" : "False"));
        currentSoundState = wasOn ? Sound.soundOff : Sound.soundOn;
        AndarBaharAudio.SoundEnabled = !wasOn;
        ShowSound();
    }

    public void OnMusic()
    {
        currentMusicState = currentMusicState == Music.musicOff ? Music.musicOn : Music.musicOff;
        AndarBaharAudio.MusicEnabled = currentMusicState == Music.musicOn;
        ShowMusic();
    }

    /// <summary>The menu's way out is the table's own: its stakes go back and it registers nothing again.</summary>
    public void OnLobby()
    {
        var table = FindObjectOfType<AndarBaharScript>();
        if (table.IsAlive()) table!.LeaveTable();
        else if (TarvelSocketSession.Instance is { } session) session.LeaveToLobby();
        else SceneManager.LoadScene("02_MainLobby");
    }

    private void ShowSound()
    {
        bool on = currentSoundState == Sound.soundOn;
        if (soundIcon != null && soundIcons[on ? 0 : 1] is { } s) soundIcon.Sprite = s;
        if (soundLabel != null) soundLabel.Text = on ? "SOUND: ON" : "SOUND: OFF";
    }

    private void ShowMusic()
    {
        bool on = currentMusicState == Music.musicOn;
        if (musicIcon != null && musicIcons[on ? 0 : 1] is { } s) musicIcon.Sprite = s;
        if (musicLabel != null) musicLabel.Text = on ? "MUSIC: ON" : "MUSIC: OFF";
    }
}
