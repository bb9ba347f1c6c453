using System.Globalization;
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// A PVP battle's session with the room: the board of generators, the start handshake, the master's end
/// check, the room's events decoded into typed ones, the result, the disconnect countdown, surrender and
/// leaving the room. Without a room the session says so and offers the way back.
/// </summary>
public sealed class PvpSession : BattleFlow
{
    /// <summary>Generators: cell, picture code and health multiplier. Rows 5 and 8 are the opponent's, 10 and 13 the player's.</summary>
    public static readonly (int X, int Y, int Picture, int HealthMul)[] Generators =
    [
        (2, 5, 102, 150), (9, 5, 102, 150),
        (2, 8, 102, 300), (9, 8, 102, 300),
        (2, 10, 101, 300), (9, 10, 101, 300),
        (2, 13, 101, 150), (9, 13, 101, 150),
    ];

    public const int VictoryFragments = 10;

    private bool _listening;
    private bool _opponentBarSeen;
    private bool _opponentLeft;
    private bool _started;

    /// <summary>A room event that decoded to a known code with a payload of the right type and bounds.</summary>
    public event Action<RoomEvent>? EventReceived;

    /// <summary>True when a PVP battle was opened without a room: nobody will ever join.</summary>
    public bool OnlineUnavailable { get; private set; }

    /// <summary>The outcome once the battle has ended; null while it runs.</summary>
    public PvpResult? Result { get; private set; }

    // ---- what the scene sets up ----

    public Window? PVPResultWindow;
    public Label? TextPvpResultTitle;
    public Label? TextPvpResultReason;
    public Label? TextPvpFragments;
    public Label? TextPvpPremiumBonus;
    public Label? TextPvpExp;
    public Label? TextEnemyInfoLevel;
    public Label? TextEnemyInfoName;
    public Label? TextEnemyInfoWinRate;
    public SceneObject? EnemyPremiumMark;

    // ---- the opponent, from its player information ----

    public int pvpEnemyLevel;
    public string pvpEnemyName = "";
    public float pvpEnemyWinPrecent;
    public int PVPExp;

    /// <summary>Localization key of the reason of each result code.</summary>
    public static string ReasonKey(PvpResult result) => result switch
    {
        PvpResult.OpponentOutOfEnergy => "The opponent has run out of energy",
        PvpResult.OpponentGeneratorsDestroyed => "Opponent's generators destroyed",
        PvpResult.OutOfEnergy => "Energy has run out",
        PvpResult.OwnGeneratorsDestroyed => "Our generators destroyed",
        PvpResult.Surrendered => "You surrendered",
        PvpResult.OpponentSurrendered => "Opponent surrendered",
        PvpResult.Disconnected => "Disconnection",
        _ => "Opponent disconnected",
    };

    public static bool IsVictory(PvpResult result) => result is PvpResult.OpponentOutOfEnergy or PvpResult.OpponentGeneratorsDestroyed
        or PvpResult.OpponentSurrendered or PvpResult.OpponentDisconnected;

    // ---- the board ----

    /// <summary>Clears rows 1..17 and builds the PVP board: eight generators and blocks everywhere else.</summary>
    public void GeneratePVPLevel()
    {
        var level = Level;
        var cells = level.LevelBlocks;
        for (int y = 1; y <= LevelController.SizeY; y++)
        {
            for (int x = 0; x < LevelController.SizeX; x++)
            {
                var old = cells[x, y];
                cells[x, y] = null;
                if (old is null || !old.Alive) continue;
                old.GetComponent<Block>()?.Destr(true, false);
            }
        }
        var sPos = level.Transform.Position;
        for (int y = 1; y <= LevelController.SizeY; y++)
        {
            for (int x = 0; x < LevelController.SizeX; x++)
            {
                var g = Array.FindIndex(Generators, g => g.X == x && g.Y == y);
                if (g >= 0) CreateGenerator(sPos, x, y, Generators[g].Picture, Generators[g].HealthMul);
                else level.CreateBlock(sPos, x, y);
            }
        }
    }

    /// <summary>Creates one generator in cell (x, y).</summary>
    public Block? CreateGenerator(Vector3 sPos, int x, int y, int genNum, int HPMul)
    {
        var level = Level;
        var blk = level.InstantiateBlock();
        if (blk is null) return null;
        var obj = blk.GameObject;
        blk.isGenerator = true;
        blk.SetArrayPos(x, y);
        blk.SetHealth(HPMul * blk.BaseHealth);
        obj.Name = "Block_" + x + "x" + y;
        blk.BlockMass = 30;
        blk.Fragments = 1;
        blk.BlockEnergy = 10;
        obj.Tag = BattleTags.Generator;
        blk.SetSprite(level.GetSprite(genNum));
        blk.SetGeneratorVFX();
        var size = level.BlockSize;
        obj.Transform.Position = sPos + new Vector3(x * size.X, y * size.Y, 0f);
        level.LevelBlocks[x, y] = obj;
        return blk;
    }

    private bool AnyGenerator(int rowA, int rowB)
    {
        var level = Level;
        foreach (var g in Generators)
        {
            if (g.Y != rowA && g.Y != rowB) continue;
            var b = level.GetBlock(g.X, g.Y);
            if (b is not null && b.isGenerator && b.GetHealth() > 0 && b.GameObject.Alive) return true;
        }
        return false;
    }

    /// <summary>At least one of the opponent's generators (rows 5 and 8) stands.</summary>
    public bool OpponentGeneratorsLeft => AnyGenerator(5, 8);

    /// <summary>At least one of the player's own generators (rows 10 and 13) stands.</summary>
    public bool OwnGeneratorsLeft => AnyGenerator(10, 13);

    // ---- the handshake ----

    /// <summary>The player's level, name and win rate in the info panel.</summary>
    public void FillPlayerInfoPanel()
    {
        var level = Level;
        var prefs = level.Prefs;
        int playerLevel = CharsClasses.GetLevelOverExp(prefs.GetInt(PrefsKeys.UserExp, 0));
        if (level.TextPlayerInfoLevel is not null) level.TextPlayerInfoLevel.Text = playerLevel.ToString(CultureInfo.InvariantCulture);
        if (level.TextPlayerInfoName is not null) level.TextPlayerInfoName.Text = level.Room.LocalPlayerName;
        if (level.TextPlayerInfoWinRate is not null)
            level.TextPlayerInfoWinRate.Text = string.Format(CultureInfo.InvariantCulture, "{0:P2}", CharsClasses.GetPlayerWinPercent(prefs));
    }

    /// <summary>Shows the waiting window and tells the room this player is ready.</summary>
    public void StartHandshake()
    {
        var level = Level;
        level.WaitingWindow?.Show();
        var room = level.Room;
        if (!room.InRoom)
        {
            // opened straight into a PVP battle (the command line): search from the waiting window; the
            // master then loads the battle again for both. Without a room service there is nobody to meet.
            if (!SearchFromWaiting()) ShowOnlineUnavailable();
            return;
        }
        if (!_listening)
        {
            _listening = true;
            room.EventReceived += OnRoomEvent;
            room.LeftRoom += OnLeftRoom;
            room.ConnectionLost += OnConnectionLost;
            room.OpponentLeft += OnOpponentLeft;
        }
        level.playerOneReady = level.playerTwoReady = false;
        if (level.GetComponent<ControllerStream>() is null) level.GameObject.AddComponent<ControllerStream>();
        room.RegisterSceneView(level.GameObject, ControllerStream.ViewId);
        room.Raise(new ReadyEvent(room.IsMasterClient ? 1 : 2), includeSelf: true);
    }

    private Platform.IRoomService? _search;

    private bool SearchFromWaiting()
    {
        var service = World.Services.TryGet<Platform.IRoomService>();
        if (service is null || _search is not null) return false;
        if (Level.Prefs.GetInt(PrefsKeys.TutorialPVP, 0) == 0) return false;
        _search = service;
        service.Disconnected += OnSearchFailed;
        var online = GameObject.AddComponent(new Online.OnlineManagerScript { TextFindStatus = Level.TextWaiting });
        online.ConnectToServer();
        return true;
    }

    private void OnSearchFailed(string cause)
    {
        if (Level.Room.InRoom || Level.pvpBattleEnd) return;
        ShowOnlineUnavailable();
    }

    private void OnRoomEvent(byte code, object? payload)
    {
        var e = RoomEvents.Decode(code, payload);
        if (e is null) return;
        Handle(e);
        EventReceived?.Invoke(e);
    }

    /// <summary>What each room event does to the battle.</summary>
    public void Handle(RoomEvent e)
    {
        var level = Level;
        switch (e)
        {
            case ResultEvent r:
                StopPVPBattle((int)r.Result);
                break;
            case ReadyEvent r:
                if (r.Player == 1) level.playerOneReady = true;
                else level.playerTwoReady = true;
                if (level.playerOneReady && level.playerTwoReady && !_started && !level.pvpBattleEnd)
                {
                    _started = true;
                    level.AllPlayersReady();
                }
                break;
            case PlayerInfoEvent p:
                pvpEnemyLevel = p.Level;
                pvpEnemyName = p.Name;
                pvpEnemyWinPrecent = p.WinRate;
                EnemyPremiumMark?.SetActive(p.Premium);
                if (TextEnemyInfoLevel is not null)
                {
                    TextEnemyInfoLevel.Text = p.Level.ToString(CultureInfo.InvariantCulture);
                    TextEnemyInfoLevel.GameObject.SetActive(true);
                }
                if (TextEnemyInfoName is not null) TextEnemyInfoName.Text = p.Name;
                if (TextEnemyInfoWinRate is not null)
                    TextEnemyInfoWinRate.Text = string.Format(CultureInfo.InvariantCulture, "{0:P2}", p.WinRate);
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (_search is not null) _search.Disconnected -= OnSearchFailed;
        if (!_listening) return;
        _listening = false;
        var room = Level.Room;
        room.EventReceived -= OnRoomEvent;
        room.LeftRoom -= OnLeftRoom;
        room.ConnectionLost -= OnConnectionLost;
        room.OpponentLeft -= OnOpponentLeft;
    }

    // Without a room no opponent can arrive: say so instead of waiting forever, keep the board still and
    // offer the way back to the lobby.
    private void ShowOnlineUnavailable()
    {
        var level = Level;
        OnlineUnavailable = true;
        level.pvpBattleEnd = true;
        level.Results.EndBattle(null);
        if (level.TextWaiting is not null)
        {
            level.TextWaiting.Key = "Online unavailable";
            level.TextWaiting.Text = level.Translate("Online unavailable");
        }
        level.BtnWaitingToLobby?.GameObject.SetActive(true);
        // there is no room to show players of
        level.PlayerInfoPanel?.SetActive(false);
    }

    /// <summary>Both players are ready: the energy bar through the room, the drain, the end check and who we are.</summary>
    public void AllPlayersReadyOnline()
    {
        var level = Level;
        level.Energy.CreatePlayerEnergyBar(local: false);
        level.LevelLoad.Raise();
        level.Energy.StartDrain();
        InvokeRepeating(CheckPVPLevelComplete, 2f, 0.5f);
        var prefs = level.Prefs;
        int playerLevel = CharsClasses.GetLevelOverExp(prefs.GetInt(PrefsKeys.UserExp, 0));
        level.Room.Raise(new PlayerInfoEvent(playerLevel, CharsClasses.GetPlayerWinPercent(prefs), level.Room.LocalPlayerName,
            level.PremiumMark is not null && level.PremiumMark.ActiveSelf), includeSelf: false);
    }

    // ---- the end check ----

    private bool OpponentBarGone()
    {
        var bar = Level.PVPPlayerVitality;
        bool exists = bar is not null && bar.GameObject.Alive;
        if (exists) _opponentBarSeen = true;
        // "no longer": a bar that has not arrived yet is still on its way; one that went, went with its player
        return _opponentLeft || (_opponentBarSeen && !exists);
    }

    /// <summary>The periodic PVP end check; only the master client decides.</summary>
    public void CheckPVPLevelComplete()
    {
        var level = Level;
        if (level.pvpBattleEnd || !level.Room.IsMasterClient) return;
        if (OpponentBarGone())
        {
            StopPVPBattle((int)PvpResult.OpponentDisconnected);
            return;
        }
        bool opponentGens = OpponentGeneratorsLeft, ownGens = OwnGeneratorsLeft;
        var bar = level.PVPPlayerVitality;
        bool opponentEmpty = bar is not null && bar.GameObject.Alive && bar.Value <= 0f;
        bool ownEmpty = level.GetVitality() <= 0;
        if (opponentGens && ownGens && !opponentEmpty && !ownEmpty) return;

        var sent = 0;
        if (!opponentGens) sent = (int)PvpResult.OwnGeneratorsDestroyed;
        if (opponentEmpty) sent = (int)PvpResult.OutOfEnergy;
        if (!ownGens) sent = (int)PvpResult.OpponentGeneratorsDestroyed;
        if (ownEmpty) sent = (int)PvpResult.OpponentOutOfEnergy;
        level.Room.RaiseEvent((byte)RoomEventCode.Result, sent, includeSelf: false);
        StopPVPBattle((int)RoomEvents.Mirror((PvpResult)sent));
    }

    /// <summary>The app gained or lost focus. Only a running PVP battle cares: two seconds away is a disconnection.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        var level = Level;
        if (!level.IsPVP || level.pvpBattleEnd) return;
        if (IsInvoking(DisconnectContDown))
        {
            level.disconnectTimer = 3;
            CancelInvoke(DisconnectContDown);
            return;
        }
        if (!hasFocus) InvokeRepeating(DisconnectContDown, 0f, 1f);
    }

    /// <summary>One tick of the countdown that turns lost focus into a disconnection.</summary>
    public void DisconnectContDown()
    {
        var level = Level;
        level.disconnectTimer -= 1;
        if (level.disconnectTimer > 0) return;
        CancelInvoke(DisconnectContDown);
        level.Room.Raise(new ResultEvent(PvpResult.OpponentDisconnected), includeSelf: false);
        StopPVPBattle((int)PvpResult.Disconnected);
    }

    /// <summary>Surrender: the other device learns it won, this one lost.</summary>
    public void LeavePVP()
    {
        if (Level.pvpBattleEnd) return;
        Level.Room.Raise(new ResultEvent(PvpResult.OpponentSurrendered), includeSelf: false);
        StopPVPBattle((int)PvpResult.Surrendered);
    }

    // ---- the result ----

    /// <summary>Ends a PVP battle with a result code: the result window, and the earnings handed to the lobby.</summary>
    public void StopPVPBattle(int data)
    {
        var level = Level;
        if (level.pvpBattleEnd || !Enum.IsDefined((PvpResult)data)) return;
        var result = (PvpResult)data;
        Result = result;
        level.pvpBattleEnd = true;
        level.Results.EndBattle(null);
        level.WaitingWindow?.Close();

        int destroyed = level.PlayersDestrBlocksCount.GetValue();
        bool victory = IsVictory(result);
        int fragments = victory ? VictoryFragments : 0;
        PVPExp = victory ? destroyed : destroyed / 4;
        int bonus = level.premiumBonus == 1 ? 0 : GameMath.RoundHalfEven(fragments * 0.5);
        level.ResultReason = ReasonKey(result);

        if (TextPvpResultTitle is not null)
        {
            var title = victory ? "Victory" : "Defeat";
            TextPvpResultTitle.Key = title;
            TextPvpResultTitle.Text = level.Translate(title);
            TextPvpResultTitle.Color = ResultWindows.ReasonColor(title);
        }
        if (TextPvpResultReason is not null)
        {
            TextPvpResultReason.Key = level.ResultReason;
            TextPvpResultReason.Text = level.Translate(level.ResultReason);
        }
        if (TextPvpFragments is not null) TextPvpFragments.Text = fragments.ToString(CultureInfo.InvariantCulture);
        if (TextPvpExp is not null) TextPvpExp.Text = PVPExp.ToString(CultureInfo.InvariantCulture);
        if (TextPvpPremiumBonus is not null) TextPvpPremiumBonus.Text = bonus.ToString(CultureInfo.InvariantCulture);

        // earnings add to what is pending, so a result the lobby has not folded in yet is never lost
        var prefs = level.Prefs;
        prefs.SetInt(PrefsKeys.PendingFragmentsAmount, prefs.GetInt(PrefsKeys.PendingFragmentsAmount, 0) + fragments + bonus);
        prefs.SetInt(PrefsKeys.PendingUserExp, prefs.GetInt(PrefsKeys.PendingUserExp, 0) + PVPExp);
        prefs.SetInt(PrefsKeys.BattleCount, prefs.GetInt(PrefsKeys.BattleCount, 0) + 1);
        if (victory)
        {
            level.FanfareSound?.PlaySound();
            prefs.SetInt(PrefsKeys.WinCount, prefs.GetInt(PrefsKeys.WinCount, 0) + 1);
        }
        else
        {
            level.DefeatSound?.PlaySound();
        }
        level.isBattleResultSaved = true;

        level.Hud.SetSummonInteractable(false);
        PVPResultWindow?.Show();
        level.Results.StopBattleMusic();
        if (prefs.GetInt(PrefsKeys.UserExp, 0) > 200) level.Ads.PreloadInterAD();
    }

    // ---- the room going away ----

    // the room says this device has left it: back to the lobby
    private void OnLeftRoom() => World.Scenes.LoadScene(Scenes.SceneNames.Lobby);

    // a lost connection ends the battle as a disconnection; the opponent's device sees this one's bar go
    private void OnConnectionLost(string cause)
    {
        var level = Level;
        if (!level.pvpBattleEnd && _started) StopPVPBattle((int)PvpResult.Disconnected);
        else if (!_started && !level.pvpBattleEnd) ShowOnlineUnavailable();
    }

    private void OnOpponentLeft()
    {
        _opponentLeft = true;
        // before the start nobody is coming any more; the end check (master) handles a running battle
        if (!_started && !Level.pvpBattleEnd) StopPVPBattle((int)PvpResult.OpponentDisconnected);
    }
}
