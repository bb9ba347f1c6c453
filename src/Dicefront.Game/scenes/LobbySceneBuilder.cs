using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Units;

namespace Dicefront.Game.Scenes;

/// <summary>The lobby: the player's name, the squad, the PVE and Coop buttons and the version.</summary>
public static class LobbySceneBuilder
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Background = new Color(0.08f, 0.09f, 0.17f) });

        var managerObj = world.CreateObject("LobbyManager");
        var manager = new LobbyManager();

        var music = world.CreateObject("MusicAudio", managerObj).AddComponent<SoundPlayer>();
        music.Clip = "MusicLobby";
        music.Loop = true;
        music.Volume = 0.8f;
        manager.MusicAudio = music;

        var canvas = Ui.Canvas(world, "LobbyCanvas");
        var safe = Ui.Fill(canvas, "SafeArea");
        Ui.AddImage(Ui.Fill(safe, "Background"), "shade", new Color(0.22f, 0.27f, 0.52f), ImageType.Simple, raycast: false);
        Ui.Image(safe, "Glow", "glow", new Color(0.5f, 0.6f, 1f, 0.3f), new(0.5f, 0.5f), new(0, 200), new(1300, 1300), ImageType.Simple);

        // Top bar: avatar and name.
        var top = Ui.Image(safe, "TopBar", "panel", Ui.PanelColor, new(0.5f, 1f), new(0, -96), new(1020, 150));
        Ui.Image(top.GameObject, "Avatar", "circle", new Color(0.3f, 0.36f, 0.62f), new(0f, 0.5f), new(95, 0), new(112, 112), ImageType.Simple);
        Ui.Image(top.GameObject, "AvatarIcon", "char/13", Color.White, new(0f, 0.5f), new(95, 0), new(84, 84), ImageType.Simple);
        manager.TextUserName = Ui.Label(top.GameObject, "TextUserName", "Nickname", "Nickname", 54, Ui.TextColor, new(0f, 0.5f), new(460, 0), new(520, 90), TextAlign.Left, bold: true);

        Ui.Image(safe, "TitleGlow", "glow", new Color(1f, 0.8f, 0.3f, 0.22f), new(0.5f, 1f), new(0, -370), new(1000, 420), ImageType.Simple);
        Ui.Label(safe, "Title", null, "DICEFRONT", 140, Ui.Gold, new(0.5f, 1f), new(0, -360), new(1000, 180), bold: true, outline: true);

        // The squad the battles summon from.
        var squad = Ui.Image(safe, "SquadPanel", "panel", Ui.PanelColor, new(0.5f, 0.5f), new(0, 170), new(1000, 400));
        Ui.Label(squad.GameObject, "SquadTitle", "Squad", "Squad", 52, Ui.TextColor, new(0.5f, 1f), new(0, -56), new(600, 80), bold: true);
        var view = squad.GameObject.AddComponent(new SquadView { Manager = manager });
        for (var i = 0; i < LobbyManager.SquadSize; i++)
        {
            var x = (i - 2) * 188f;
            var slot = Ui.Image(squad.GameObject, "SquadSlot_" + (i + 1), "panel", new Color(0.07f, 0.09f, 0.17f, 0.9f), new(0.5f, 0.5f), new(x, -10), new(172, 210));
            var die = Ui.Image(slot.GameObject, "CharImage", "char/" + LobbyManager.StartingSquad[i], Color.White, new(0.5f, 0.5f), new(0, 22), new(138, 138), ImageType.Simple);
            var name = Ui.Label(slot.GameObject, "CharName", null, "", 28, Ui.MutedText, new(0.5f, 0f), new(0, 30), new(168, 44));
            view.Slots.Add((die, name));
        }

        BuildPendingAmounts(safe);

        var buttons = Ui.Rect(safe, "Buttons", new(0.5f, 0f), new(0, 470), new(1000, 520));
        Ui.Button(buttons, "ButtonPVE", "PVE", "PVE", Ui.ButtonGreen, new(0.5f, 1f), new(0, -110), new(760, 190), manager.StartBattle, 72, "icon/swords");
        Ui.Button(buttons, "ButtonCoop", "Coop", "Coop", Ui.ButtonBlue, new(0.5f, 1f), new(0, -340), new(760, 190), manager.StartCoopBattle, 72, "icon/shield");

        manager.TextGameVerstion = Ui.Label(safe, "TextGameVerstion", null, "", 34, Ui.MutedText, new(0.5f, 0f), new(0, 50), new(900, 60));

        managerObj.AddComponent(manager);
    }

    /// <summary>What the last battle earned and the lobby has not yet added to the totals.</summary>
    private static void BuildPendingAmounts(SceneObject safe)
    {
        var panel = Ui.Image(safe, "PendingAmounts", "pill", new Color(0.07f, 0.09f, 0.17f, 0.85f), new(0.5f, 0.5f), new(0, -135), new(960, 110));
        Ui.Label(panel.GameObject, "Caption", "Pending rewards", "New rewards", 36, Ui.MutedText, new(0f, 0.5f), new(150, 0), new(260, 80), TextAlign.Left, bold: true);
        var view = new PendingAmountsView { FirstX = -130f };
        foreach (var (_, icon, color) in PendingAmountsView.Shown)
        {
            var item = Ui.Rect(panel.GameObject, "Pending_" + icon, new(0.5f, 0.5f), Vector2.Zero, new(160, 80));
            Ui.Image(item, "Icon", icon, color, new(0f, 0.5f), new(28, 0), new(52, 52), ImageType.Simple);
            var amount = Ui.Label(item, "Amount", null, "", 40, color, new(0f, 0.5f), new(110, 0), new(110, 70), TextAlign.Left, bold: true, outline: true);
            view.Items.Add((item.GetComponent<RectTransform>()!, amount));
        }
        panel.GameObject.AddComponent(view);
    }

    /// <summary>Shows the lobby manager's squad as dice with their names.</summary>
    public sealed class SquadView : Component
    {
        public LobbyManager? Manager { get; set; }

        public List<(Image Die, Label Name)> Slots { get; } = new();

        protected override void Awake()
        {
            if (Manager is not null) Manager.SquadChanged += Refresh;
        }

        protected override void OnDestroy()
        {
            if (Manager is not null) Manager.SquadChanged -= Refresh;
        }

        private void Refresh()
        {
            if (Manager is null) return;
            for (var i = 0; i < Slots.Count && i < Manager.SquadNames.Length; i++)
            {
                var name = Manager.SquadNames[i];
                var id = CharsClasses.GetCharIDFromName(name);
                Slots[i].Die.Sprite = id > 0 ? "char/" + id : "panel";
                Slots[i].Name.Key = id > 0 ? "Dice/t_" + name : null;
                Slots[i].Name.Text = id > 0 ? name : "";
            }
        }
    }
}
