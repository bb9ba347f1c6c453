/*
 * Builds the energy bar's objects and hands their parts to a VitalityScript, which drives them
 * afterwards. The script is created first so that the parts can be stored in it as they are made,
 * and it is attached last. The bar starts full; from then on the script copies the slider's value
 * to the fill and the number.
 */
using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>The energy bar template: a bolt, a dark track with the energy fill, its number and the ice effect.</summary>
public static class VitalityBarTemplate
{
    public const float Width = 440f;
    public const float Height = 56f;

    public static Template EnergyBar { get; } = new("EnergyBar", Build);

    private static void Build(SceneObject obj)
    {
        var world = obj.World;
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, new Vector2(Width, Height));
        var bar = new VitalityScript();

        var bolt = Child(world, obj, "Icon_bolt", new Vector2(-Width / 2f + 30f, 0f), new Vector2(48f, 48f));
        var boltImg = bolt.AddComponent<Image>();
        boltImg.Sprite = "bolt";
        boltImg.Type = ImageType.Simple;
        boltImg.Color = VitalityScript.EnergyColor;
        boltImg.RaycastTarget = false;

        // Spans x -150 to 190, clear of the bolt, which ends at -166.
        var track = Child(world, obj, "Track", new Vector2(20f, 0f), new Vector2(Width - 100f, 34f));
        var trackImg = track.AddComponent<Image>();
        trackImg.Sprite = "bar";
        trackImg.Color = new Color(0f, 0f, 0f, 0.5f);
        trackImg.RaycastTarget = false;

        var fillObj = world.CreateObject("Fill", track);
        fillObj.AddComponent<RectTransform>().Stretch(4, 4, 4, 4);
        var fill = fillObj.AddComponent<Image>();
        fill.Sprite = "bar";
        // Filled lets the script's FillAmount cut the picture, so the object itself keeps its size
        // inside the 4-unit margin.
        fill.Type = ImageType.Filled;
        fill.Color = VitalityScript.EnergyColor;
        fill.RaycastTarget = false;
        bar.SliderImage = fill;

        var textObj = Child(world, track, "TextVitality", Vector2.Zero, new Vector2(200f, 34f));
        var text = textObj.AddComponent<Label>();
        text.Text = LevelController.MaxVitality.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.FontSize = 28f;
        text.Bold = true;
        text.Outline = true;
        bar.TextValue = text;

        var ice = world.CreateObject("IcePS", obj);
        ice.AddComponent<RectTransform>().Stretch();
        var icePs = ice.AddComponent<Particles>();
        icePs.Kind = "ice";
        // Looping keeps the ice going until FreezeEnergy(false) stops it.
        icePs.Looping = true;
        icePs.StartColor = VitalityScript.FrozenColor;
        bar.IcePS = icePs;

        var slider = obj.AddComponent<Slider>();
        // the slider only holds the value; the track and fill above are its look
        slider.Enabled = false;
        slider.Interactable = false;
        // The range comes before the value, so that the full value is not held to an older range.
        slider.MinValue = 0;
        slider.MaxValue = LevelController.MaxVitality;
        slider.SetValueWithoutNotify(LevelController.MaxVitality);
        bar.PlayerVitalitySlider = slider;

        // Attached last because Awake calls Place, which may recolour SliderImage and pass the
        // slider to the controller; attached earlier, it could find them null.
        obj.AddComponent(bar);
    }

    private static SceneObject Child(World world, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(position, size);
        return obj;
    }
}
