/*
 * Tests the pin a player carries between trigger boxes to choose the game language. Board builds a
 * world with two hands, ten slots in a row, a rest spot and the pin, whose release is wired to
 * LangDropper. A test then grabs, moves the hand or the pin, steps the world and reads the pin's
 * position, flag and the Localization module. One index links a language name, its slot position
 * and its flag, so those three must stay in the same order. Language folder and preference have to
 * be set before the pin is built and stepped.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;
using Manor.Game.Interaction;
using Manor.Tests.Engine.Scenes;
using Manor.Tests.Game.Interaction;

namespace Manor.Tests.Game.Atmosphere;

public class LanguageSelectorTests
{
    const ControllerSide R = ControllerSide.Right;
    /// <summary>
    /// 0.3 m above the row of slots and level with it in z, so a pin at rest touches none of the
    /// slot boxes.
    /// </summary>
    static readonly Vector3 Rest = new(0, 1.3f, 0.5f);

    /// <summary>
    /// Slots lie 0.1 m apart: index 0 gives x = -0.45 and index 9 gives x = 0.45. With boxes 0.06 m
    /// wide, 0.04 m stays free between neighbours.
    /// </summary>
    static Vector3 Slot(int i) => new(-0.45f + 0.1f * i, 1f, 0.5f);

    sealed class Board : IDisposable
    {
        public readonly HandFixture F = new();
        public Vey_Lamguage_selector Pin = null!;
        public KinoraGrabbable Grab = null!;
        public readonly Texture[] Flags = new Texture[10];
        public Localization Loc => F.World.GetModule<Localization>();

        /// <summary>
        /// A null language writes no preference, and a null folder keeps the module's own language
        /// folder. The extra slots are built like the others but are left out of langPositions, so
        /// the pin can enter them but has no seat there.
        /// </summary>
        public Board(string? language = null, string? folder = null, params (string name, Vector3 at)[] extraSlots)
        {
            F.World.Assets.ContentRoot = SceneKit.ShippedContent;
            if (folder != null) Loc.LanguageFolder = folder;
            if (language != null) F.World.GetModule<Preferences>().SetString(Localization.LanguagePreferenceKey, language);
            var slots = new Transform?[10];
            using (F.World.Construct())
            {
                for (int i = 0; i < 10; i++)
                {
                    slots[i] = Volume(Vey_Lamguage_selector.Languages[i], Slot(i)).Transform;
                    Flags[i] = new Texture(2, 2, "flag " + i);
                }
                // Has to exist before the pin, because the setup callback below reads its
                // transform as the default position.
                var rest = Volume(Vey_Lamguage_selector.RestSpot, Rest);
                foreach (var (name, at) in extraSlots) Volume(name, at);
                Grab = F.Prop("Pin", Rest, kinematic: true, setup: g =>
                {
                    Pin = g.GameObject.AddComponent<Vey_Lamguage_selector>();
                    Pin.kinora = g;
                    Pin.rb = g.GetComponent<Rigidbody>();
                    Pin.defaultposition = rest.Transform;
                    Pin.langPositions = slots;
                    Pin.langFlag = Flags;
                    Pin.pinmaterial = new Material("flag");
                    Pin.LhandAnin = F.Left.grabberHand.handAnimator;
                    Pin.RhandAnin = F.Right.grabberHand.handAnimator;
                });
                // Opening the hand reaches the selector only through this event. Without it a
                // released pin would not be told to seat itself.
                Grab.Released += _ => Pin.LangDropper();
            }
            // Gives the pin frames to start up and move from Rest to its language's slot before a
            // test looks at it.
            F.Step(3);
        }

        /// <summary>
        /// The object's name matters: the pin takes it as the picked language on entry. The box is
        /// a trigger, so it reports the pin without blocking it.
        /// </summary>
        GameObject Volume(string name, Vector3 at)
        {
            var go = new GameObject(F.World, name) { Tag = Vey_Lamguage_selector.SlotTag };
            go.Transform.Position = at;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.06f);
            return go;
        }

        public Vector3 PinAt => Pin.Transform.Position;
        /// <summary>
        /// Returns the texture set on the pin's material, so tests can compare it by reference with
        /// an entry of Flags.
        /// </summary>
        public Texture? Flag => Pin.pinmaterial!.GetTexture(Vey_Lamguage_selector.FlagTexture);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The number is the index shared by Languages, Slot and Flags. For example "de" gives 3, so
    /// the pin must sit at x = -0.15 and show the fourth flag.
    /// </summary>
    [Theory]
    [InlineData("de", 3)]
    [InlineData("en", 0)]
    [InlineData("ja", 5)]
    [InlineData("pt-BR", 9)]
    public void AtStart_ThePinSitsInTheSlotOfTheCurrentLanguage_WithItsFlag(string code, int slot)
    {
        using var b = new Board(code);
        Assert.Equal(Slot(slot), b.PinAt);
        Assert.Same(b.Flags[slot], b.Flag);
        Assert.True(b.Pin.rb!.IsKinematic);
        // The leading space belongs to the logged text, and the comparison is exact.
        Assert.Contains(b.F.World.Log.Entries, e => e.Text == " Language" + Vey_Lamguage_selector.Languages[slot]);
    }

    [Fact]
    public void PushingThePinIntoFrench_SwitchesOnEntry_AndTheReleaseSeatsItThere()
    {
        using var b = new Board("en");
        b.F.GrabAt(R, Slot(0));
        // Confirms the grab itself, so that a hand that missed the pin fails here and not later as
        // a language error.
        Assert.Same(b.Grab, b.F.Right.grabbedObject);
        b.F.SetHand(R, Slot(1));
        b.F.Step(3);
        Assert.Equal("French", b.Loc.CurrentLanguageName);
        Assert.Equal("Jouer", b.Loc.GetText("menu.play"));
        Assert.Same(b.Flags[0], b.Flag); // the flag changes only when the pin is seated
        // Opening the grip raises Released, which calls LangDropper. The steps that follow let the
        // pin reach its slot and clear isDropped.
        b.F.Grip(R, 0f);
        b.F.Step(3);
        Assert.Equal(Slot(1), b.PinAt);
        Assert.Same(b.Flags[1], b.Flag);
        Assert.False(b.Pin.isDropped);
        // The preference keeps the code "fr", while CurrentLanguageName above gives the display
        // name "French".
        Assert.Equal("fr", b.F.World.GetModule<Preferences>().GetString(Localization.LanguagePreferenceKey, ""));
    }

    [Fact]
    public void TheRestSpotKeepsTheLanguage()
    {
        using var b = new Board("es");
        b.F.GrabAt(R, Slot(2));
        // The rest spot carries the same tag as the slots, so entering it is a real trigger hit
        // that must not be taken for a language. It is about 0.39 m from Slot(2), so the hand
        // stays well within the one metre limit.
        b.F.SetHand(R, Rest);
        b.F.Step(3);
        Assert.Equal("Spanish", b.Loc.CurrentLanguageName);
        b.F.Grip(R, 0f);
        b.F.Step(3);
        Assert.Equal(Slot(2), b.PinAt);
    }

    /// <summary>
    /// The limit is inclusive: exactly 1 m from the rest position counts as dropped, 0.99 m does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.99f, false)]
    public void CarriedOneMetreFromItsRest_ThePinIsDroppedAndSnapsBack(float metres, bool drops)
    {
        using var b = new Board("en");
        // Raised by hand so that the reset to 0 on a drop can be seen. In the other case the
        // weight must still be 1.
        b.F.Left.grabberHand.handAnimator!.SetLayerWeight(4, 1f);
        b.Pin.Transform.Position = Rest + new Vector3(0, 0, metres);
        b.F.Step();
        Assert.Equal(drops ? 0f : 1f, b.F.Left.grabberHand.handAnimator!.GetLayerWeight(4));
        Assert.Equal(drops, b.PinAt == Slot(0));
    }

    [Fact]
    public void HeldPinCarriedTooFar_IsTakenOutOfTheHand()
    {
        using var b = new Board("en");
        b.F.GrabAt(R, Slot(0));
        // Puts the hand at (-0.45, 1, -0.7), about 1.32 m from Rest and so past the limit. The
        // grip stays closed throughout, so only the selector can end the hold.
        b.F.SetHand(R, Slot(0) + new Vector3(0, 0, -1.2f));
        b.F.Step(4);
        Assert.Null(b.Grab.CurrentGrabber);
        Assert.Equal(Slot(0), b.PinAt);
    }

    [Fact]
    public void ASlotTheLocalizationLacks_LeavesTheLanguage_AndTheDropGoesToTheLastSlot()
    {
        // Italian is index 7, at x = 0.25. The extra slot is 0.3 m from Rest, clear of the rest
        // spot's box and inside the one metre limit.
        using var b = new Board("it", extraSlots: ("Klingon", new Vector3(0.3f, 1.3f, 0.5f)));
        b.F.GrabAt(R, Slot(7));
        b.F.SetHand(R, new Vector3(0.3f, 1.3f, 0.5f));
        b.F.Step(3);
        // pickedLang takes the slot's name even when no such language is loaded; only the current
        // language stays as it was.
        Assert.Equal("Klingon", b.Pin.pickedLang);
        Assert.Equal("Italian", b.Loc.CurrentLanguageName);
        b.F.Grip(R, 0f);
        b.F.Step(3);
        Assert.Equal(Slot(7), b.PinAt);
    }

    [Fact]
    public void WithoutASlotForTheLanguage_ThePinStaysPut_AndStillSettles()
    {
        // The random name keeps test runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "manor-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "nl.json"), """{ "name": "Dutch", "texts": { "menu.play": "Spelen" } }""");
            // Disposed at the end of the try block, so the world is gone before the finally block
            // deletes the folder.
            using var b = new Board(folder: dir);
            Assert.Equal(Rest, b.PinAt);
            Assert.Null(b.Pin.destination);
            // Called directly, with no destination set: the pin must still leave the dropped state
            // and end up kinematic.
            b.Pin.LangDropper();
            b.F.Step();
            Assert.False(b.Pin.isDropped);
            Assert.True(b.Pin.rb!.IsKinematic);
            Assert.Contains(b.F.World.Log.Entries, e => e.Text.Contains("no slot for 'Dutch'"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutAnyLanguage_ThePinStaysWhereTheSceneHasIt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "manor-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder is empty, so there is no language to load and nothing to pick a slot by.
            using var b = new Board(folder: dir);
            Assert.Equal(Rest, b.PinAt);
            Assert.True(string.IsNullOrEmpty(b.Pin.pickedLang));
            Assert.Contains(b.F.World.Log.Entries, e => e.Text.Contains("no current language"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void RichLabel_CopiesFontAndPrefixedText_OnStartAndOnDemand()
    {
        var k = new AtmosphereKit();
        Localization_RichLabel l;
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Title");
            var plain = go.AddComponent<Manor.Engine.UI.UIText>();
            plain.Text = "Langue";
            plain.Font = "fallback";
            var rich = new GameObject(k.World, "Rich").AddComponent<Manor.Engine.UI.TextLabel>();
            l = go.AddComponent<Localization_RichLabel>();
            l.prefix = "<b>";
            l.plainLabel = plain;
            l.richLabel = rich;
        }
        k.Step();
        Assert.Equal(("<b>Langue", "fallback"), (l.richLabel!.Text, l.richLabel.Font));
        l.plainLabel!.Text = "Sprache";
        k.Step();
        // A step alone does not carry a changed text over; it takes UpdateText or, as shown below,
        // the debug switch.
        Assert.Equal("<b>Langue", l.richLabel.Text);
        l.UpdateText();
        Assert.Equal("<b>Sprache", l.richLabel.Text);
        l.debug = true;
        l.plainLabel.Text = "Idioma";
        k.Step();
        Assert.Equal("<b>Idioma", l.richLabel.Text);
    }
}
