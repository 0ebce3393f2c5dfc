using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>
/// A player with the committed creature catalogue, an item catalogue holding the egg and the five
/// elements, and creatures switched on for the release.
/// </summary>
public abstract class CreatureTest : ItemTest
{
    protected static readonly string EGG_ITEMS = Item("card_egg", "egg", "500")
        + string.Concat(Storage.ELEMENT_IDS.Select(e => Item(e, "element", "80")));

    protected CreatureTest()
    {
        ResetCreatures();
    }

    public override void Dispose()
    {
        ResetCreatures();
        base.Dispose();
    }

    private static void ResetCreatures()
    {
        CardDatas.Dispose();
        CardsInfo.Reset();
        CardScreen.Reset();
        CreatureButton.Reset();
        CollectionScreen.Reset();
        CreatureNeeds.Reset();
        Track.Reset();
        GameController.Reset();
        Transition.Reset();
        GlobalUICanvas.Reset();
    }

    /// <summary>A player (the given record, or a fresh one) with the egg in the catalogue and creatures on.</summary>
    protected void StartCreatures(StorageData? a_record = null, string a_extraItems = "", string a_collections = "")
    {
        StartPlayer(a_record);
        WriteCatalogue(EGG_ITEMS + a_extraItems, a_collections);
        ItemsAndCollections.Init(true);
        ReleaseConfig.UseCreatureGame = true;
        CardDatas.Init();
    }

    /// <summary>Opens the creature screen on the headless backend and lets it lay out.</summary>
    protected CardScreen OpenCardScreen()
    {
        GameController.Reset();
        if (!SceneManager.IsRegistered(CardScreen.SCENE)) CardScreen.RegisterScene();
        SceneManager.LoadScene(CardScreen.SCENE);
        GameHost.Step(3);
        return CardScreen.Inst!;
    }

    /// <summary>Where an element's middle shows on the window, from the top left.</summary>
    protected static System.Numerics.Vector2 ScreenPoint(DisplayObject a_element)
    {
        var canvas = Canvas.Of(a_element)!.rootCanvas;
        var corners = new System.Numerics.Vector3[4];
        RectTransform.Of(a_element).GetWorldCorners(corners);
        var mid = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var screen = System.Numerics.Vector2.Transform(mid, canvas.worldToScreen);
        return new System.Numerics.Vector2(screen.X, GameHost.Backend.ScreenHeight - screen.Y);
    }

    protected void TapAt(System.Numerics.Vector2 a_point)
    {
        backend.QueueTap(a_point);
        GameHost.Step(3);
    }

    protected void Tap(DisplayObject a_element) => TapAt(ScreenPoint(a_element));

    protected static void Wait(float a_seconds) => GameHost.Step((int)MathF.Ceiling(a_seconds * 60f) + 1);

    /// <summary>Waits out the picture delay, then steps frames until every card in view holds the picture it asked a worker for (10 s at most).</summary>
    protected static void WaitForPictures(CardScreen a_screen)
    {
        Wait(Card.LOAD_DELAY + 0.05f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (a_screen.Entries.Any(e => e.GetComponent<Card>() is { IsLoadPending: true }) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            GameHost.Step();
        }
        Assert.DoesNotContain(a_screen.Entries, e => e.GetComponent<Card>() is { IsLoadPending: true });
    }

    protected static int[] Slots() => Storage.HatchingIds().ToArray();

    protected static int[] Elements() => Storage.ELEMENT_IDS.Select(Storage.CountElement).ToArray();

    /// <summary>Every card of the catalogue but the given ones is owned.</summary>
    protected static void OwnAllBut(params int[] a_missing)
    {
        foreach (var id in CardDatas.CardDictByIndex.Keys.Where(id => !a_missing.Contains(id))) Storage.AddCard(id);
    }
}
