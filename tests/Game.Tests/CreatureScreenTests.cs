/*
 * Drives the creature screen the way a player would, with queued taps, scrolling and stepped
 * frames on the headless backend, and checks both what the screen shows and what Storage holds
 * afterwards. A test first calls StartCreatures, then writes coins, cards and eggs to Storage,
 * then opens the screen, so that its first layout already sees that state. Time passes only as
 * frames are stepped or the Clock is set, apart from picture decoding, which runs on real worker
 * threads and has to be waited for. The picture tests share a helper that swaps in a codec able to
 * record and hold back decodes.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>The creature screen on the headless backend: layout, culling, zoom, the hatch area, closing.</summary>
public sealed class CreatureScreenTests : CreatureTest
{
    /// <summary>
    /// The null is waved through, so an id without a card on the screen shows up as a null
    /// reference in the test that asked for it.
    /// </summary>
    private static Card CardAt(CardScreen a_screen, int a_id) => a_screen.CardOf(a_id)!;

    /// <summary>
    /// Y grows upwards: an entry further down the list has the smaller Y, which the row checks
    /// below rely on.
    /// </summary>
    private static Vector2 At(DisplayObject a_entry) => RectTransform.Of(a_entry).anchoredPosition;

    [Fact]
    public void The_list_holds_the_hatch_area_then_every_clan_three_to_a_row()
    {
        StartCreatures();
        var screen = OpenCardScreen();
        var dividers = screen.Entries.Where(e => e.name == "Divider").Select(screen.DividerCaption).ToList();
        Assert.Equal(Translations.translate("hatch_header"), dividers[0]);
        // One divider per clan is expected, in catalogue order, captioned with the group name of
        // the clan's first card. The first divider is skipped because it belongs to the hatch
        // area.
        Assert.Equal(CardDatas.CardDict.Values.Select(c => c[0].group_name), dividers.Skip(1));
        // Three columns 266 apart. Positions are rounded to two decimals so that thirds can be
        // compared exactly.
        Assert.Equal([133.33f, 399.33f, 665.33f], screen.HatchCards.Select(h => MathF.Round(At(h.displayObject).X, 2)));
        Assert.Equal("007", CardAt(screen, 7).Index!.text);
        // a clan of five: a row of three, then two from the left one row lower
        var clan = CardDatas.CardDict[0].Select(c => At(CardAt(screen, c.index).displayObject)).ToList();
        Assert.Equal([133.33f, 399.33f, 665.33f, 133.33f, 399.33f], clan.Select(p => MathF.Round(p.X, 2)));
        Assert.Equal(1.4f * Card.HEIGHT, clan[0].Y - clan[3].Y, 2);
        Assert.Equal(clan[0].Y, clan[2].Y);
    }

    [Fact]
    public void A_clan_of_four_puts_its_fourth_card_at_the_left_of_the_next_row()
    {
        StartCreatures();
        // This replaces the catalogue that StartCreatures loaded, and must come before the screen
        // opens because the list is built from it. Four cards fill one row of three and spill one
        // card over; index 9 then starts a second clan.
        CardDatas.Load("<data>" + string.Concat(Enumerable.Range(0, 4).Select(i => $"<m name=\"C{i}\" index=\"{i}\" file=\"0_{i}\" clan=\"Four\" element=\"air\" offset=\"\" />"))
            + "<m name=\"Next\" index=\"9\" file=\"1_0\" clan=\"Other\" element=\"air\" offset=\"\" /></data>");
        var screen = OpenCardScreen();
        var four = Enumerable.Range(0, 4).Select(i => At(CardAt(screen, i).displayObject)).ToList();
        Assert.Equal(133.33f, four[3].X, 2);
        Assert.True(four[3].Y < four[0].Y);
        // A new clan starts its own row. Had it carried on beside the fourth card, it would stand
        // at 399.33.
        Assert.Equal(133.33f, At(CardAt(screen, 9).displayObject).X, 2);
    }

    [Fact]
    public void Only_cards_near_the_screen_are_shown_and_hold_pictures_and_scrolling_frees_them()
    {
        StartCreatures();
        foreach (var id in CardDatas.CardDictByIndex.Keys) Storage.AddCard(id);
        System.IO.Compression.ZipFile.ExtractToDirectory(Path.Combine(RepoPaths.Server, "vusk", "monsters.zip"), dataDir);
        var screen = OpenCardScreen();
        // The counter is static and counts for all cards, so the test measures growth from here.
        // No card of this screen has loaded yet, as the load delay is still running.
        int baseline = Card.LoadedPictures;
        var first = CardAt(screen, 0);
        var last = CardAt(screen, 39);
        Assert.True(first.IsVisible);
        Assert.False(last.IsVisible);
        Assert.Null(first.Picture); // it waits a moment before loading
        WaitForPictures(screen);
        Assert.NotNull(first.Picture);
        Assert.Null(last.Picture);
        int shownAtTop = Card.LoadedPictures - baseline;
        Assert.InRange(shownAtTop, 3, 15);

        int most = 0;
        var content = screen.Content2!;
        // Scrolls from top to bottom in steps of 300, stopping at each for three frames, so
        // visibility is updated, and then until the pictures in view have arrived.
        for (float y = 0; y <= content.sizeDelta.Y; y += 300)
        {
            content.anchoredPosition = new Vector2(0, y);
            GameHost.Step(3);
            WaitForPictures(screen);
            // Keeps the highest count seen at any stop. The catalogue has 40 cards, so pictures
            // that were not freed on the way down would push this past the limit of 18.
            most = Math.Max(most, Card.LoadedPictures - baseline);
        }
        Assert.True(last.IsVisible);
        Assert.NotNull(last.Picture);
        Assert.False(first.IsVisible);
        Assert.Null(first.Picture);
        // The card drops its reference when it leaves the view, so the texture is kept here to
        // check afterwards that it was destroyed and not merely forgotten.
        var texture = last.Picture!;
        content.anchoredPosition = Vector2.Zero;
        GameHost.Step(3);
        Assert.True(texture.destroyed); // freed the moment it left the band
        Assert.InRange(most, 3, 18);
    }

    /// <summary>Decodes as the headless host does, noting the thread of each call; a closed gate holds every decode until it opens.</summary>
    private sealed class WatchedCodec : IImageCodec
    {
        /// <summary>
        /// Workers add to this while the test thread reads it, hence a concurrent collection.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentBag<int> threads = new();
        /// <summary>
        /// Starts open, so a test that never closes it gets undelayed decodes.
        /// </summary>
        public readonly ManualResetEventSlim gate = new(true);

        public DecodedImage? DecodeImage(byte[] a_bytes, string a_extension)
        {
            // Noted before the wait at the gate, so a count of one means a decode has begun, not
            // that it has finished.
            threads.Add(Environment.CurrentManagedThreadId);
            // The wait's result is ignored: after ten seconds the decode goes ahead anyway, so a
            // gate left closed cannot hold a worker for good.
            gate.Wait(TimeSpan.FromSeconds(10));
            return ManagedImageCodec.Instance.DecodeImage(a_bytes, a_extension);
        }

        public RasterGlyph[]? RasteriseGlyphs(byte[] a_ttf, int a_pixelHeight, int[] a_codepoints) =>
            ManagedImageCodec.Instance.RasteriseGlyphs(a_ttf, a_pixelHeight, a_codepoints);
    }

    /// <summary>
    /// The codec is swapped in after the screen has opened but before the cards' load delay has run
    /// out. Card pictures therefore pass through it, while anything decoded during opening is not
    /// recorded.
    /// </summary>
    private CardScreen OpenWithEveryCardAndItsPicture(WatchedCodec a_codec)
    {
        StartCreatures();
        foreach (var id in CardDatas.CardDictByIndex.Keys) Storage.AddCard(id);
        System.IO.Compression.ZipFile.ExtractToDirectory(Path.Combine(RepoPaths.Server, "vusk", "monsters.zip"), dataDir);
        var screen = OpenCardScreen();
        ImageCodecs.Use(a_codec);
        return screen;
    }

    [Fact]
    public void Card_pictures_are_decoded_on_workers_and_fade_in_as_before()
    {
        var codec = new WatchedCodec();
        var screen = OpenWithEveryCardAndItsPicture(codec);
        WaitForPictures(screen);
        Assert.NotEmpty(codec.threads);
        // The test thread is the one stepping the frames, so a decode recorded under its id would
        // have blocked a frame.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, codec.threads);

        var first = CardAt(screen, 0);
        Assert.NotNull(first.Picture);
        Assert.Same(first.Picture, first.image!.texture);
        Assert.True(first.image.displayObject.activeInHierarchy);
        Assert.Equal(CardDatas.CardDictByIndex[0].file, first.Picture!.name);
        // 0.25 s is 15 frames, plus the one Wait adds; by then the fade must have reached full
        // opacity.
        Wait(0.25f);
        Assert.Equal(1f, first.image.color.a, 2);
    }

    [Fact]
    public void A_picture_arriving_after_its_card_left_the_screen_is_freed_and_the_card_loads_once_when_back()
    {
        var codec = new WatchedCodec();
        var screen = OpenWithEveryCardAndItsPicture(codec);
        int baseline = Card.LoadedPictures;
        var first = CardAt(screen, 0);
        // Closed before the load delay ends, so the first card's request reaches the worker and
        // stays there while the card is scrolled away.
        codec.gate.Reset();
        Wait(Card.LOAD_DELAY + 0.05f);
        Assert.True(first.IsLoadPending); // asked for, held on the worker

        var content = screen.Content2!;
        // Half the content height is far enough to take the first card out of view while its
        // picture is still pending.
        content.anchoredPosition = new Vector2(0, content.sizeDelta.Y / 2);
        GameHost.Step(3);
        Assert.False(first.IsVisible);
        codec.gate.Set();
        // The worker may not have picked up the request yet, so this gives it up to 200 short
        // rounds to record a call before the late result is judged.
        for (int i = 0; i < 200 && codec.threads.Count < 1; i++) { Thread.Sleep(1); GameHost.Step(); }
        WaitForPictures(screen);
        Assert.Null(first.Picture);

        content.anchoredPosition = Vector2.Zero;
        GameHost.Step(3);
        WaitForPictures(screen);
        Assert.NotNull(first.Picture);
        // Counts the pictures that cards actually hold. A texture created for the abandoned
        // request would raise the static counter without appearing here.
        int shown = screen.Entries.Count(e => e.GetComponent<Card>() is { Picture: not null });
        Assert.Equal(shown, Card.LoadedPictures - baseline); // nothing left over from the first trip
    }

    [Fact]
    public void A_damaged_card_picture_leaves_the_frame_empty_and_the_rest_load()
    {
        var codec = new WatchedCodec();
        var screen = OpenWithEveryCardAndItsPicture(codec);
        // Overwritten in the time before the load delay ends. The name and extension stay the
        // same, so the file is found and only decoding it can fail.
        File.WriteAllText(Path.Combine(dataDir, "qvmons", CardDatas.CardDictByIndex[0].file + ".png"), "<html>not a picture</html>");
        var warnings = new List<string>();
        // The list is locked because a warning may be logged from a decoding worker.
        void Note(string a_text, string a_stack, LogType a_type) { if (a_type == LogType.Warning) lock (warnings) warnings.Add(a_text); }
        Log.logMessageReceived += Note;
        // The log event is static, so the handler is removed even when the wait fails; otherwise
        // it would keep collecting from later tests.
        try { WaitForPictures(screen); }
        finally { Log.logMessageReceived -= Note; }
        Assert.Null(CardAt(screen, 0).Picture);
        Assert.NotNull(CardAt(screen, 1).Picture);
        Assert.Contains(warnings, w => w.Contains("does not decode") && w.Contains(CardDatas.CardDictByIndex[0].file));
        Assert.DoesNotContain(MissingData.raisedFor, f => f.Contains("qvmons")); // the creature pack is extra content: no reload for it
    }

    [Fact]
    public void A_tap_zooms_an_owned_card_not_a_missing_one_and_any_tap_zooms_it_out()
    {
        StartCreatures();
        // Only card 1 is owned, which makes card 0 the missing one.
        Storage.AddCard(1);
        var screen = OpenCardScreen();
        Wait(0.5f);
        Tap(CardAt(screen, 0).displayObject);
        Assert.Null(screen.ZoomedCard);
        Tap(CardAt(screen, 1).displayObject);
        Assert.Same(CardAt(screen, 1), screen.ZoomedCard);
        Wait(0.4f);
        Assert.Equal(Card.ZOOM_SCALE, CardAt(screen, 1).displayObject.localScale.X, 2);
        Assert.False(screen.UpButton!.activeSelf);
        TapAt(new Vector2(20, 20)); // on the header: only zooms out
        Assert.Null(screen.ZoomedCard);
        Assert.Same(CardScreen.Inst, screen);
        Wait(0.3f);
        Assert.Equal(Card.LIST_SCALE, CardAt(screen, 1).displayObject.localScale.X, 2);
        // Zooming out must also leave the card under the scrolling content, or it would no longer
        // move with the list.
        Assert.Same(screen.Content2!.displayObject, CardAt(screen, 1).displayObject.parent);
    }

    [Fact]
    public void Closing_waits_two_and_a_half_seconds_and_asks_first_after_a_hatch_ad()
    {
        StartCreatures();
        // An empty scene is enough for the switch to start; the test reads only the names that
        // Transition records.
        SceneManager.Register(Transition.SCENE, _ => { });
        var screen = OpenCardScreen();
        screen.onClose();
        Assert.Equal("", Transition.CurrentScene); // no switch started
        // Comes to 157 frames, just beyond the two and a half seconds in which closing is ignored.
        Wait(2.6f);
        CardScreen.ShowAreYouSurePopup = true;
        screen.onClose();
        Assert.True(screen.IsAskingToLeave);
        Assert.Equal("", Transition.CurrentScene);
        // A second close while the question is open counts as a yes and starts the switch to the
        // map.
        screen.onClose();
        Assert.Equal((CardScreen.SCENE, "map"), (Transition.CurrentScene, Transition.NextScene));
    }

    /// <summary>
    /// An egg costs 500 in the test catalogue, so 1000 coins show the buy button and 100 show the
    /// way to coins. An offering slot of -1 means that no slot offers anything, as with three eggs.
    /// </summary>
    [Theory]
    // coins, eggs in slots → buy offered on slot, with get-coins instead of buy
    [InlineData(1000, 0, 0, false)]
    [InlineData(100, 0, 0, true)]
    [InlineData(1000, 2, 2, false)]
    [InlineData(1000, 3, -1, false)]
    public void The_first_empty_slot_offers_an_egg_or_the_way_to_coins(int a_coins, int a_eggs, int a_offeringSlot, bool a_getCoins)
    {
        StartCreatures();
        Storage.Coins = a_coins;
        for (int i = 0; i < a_eggs; i++) Storage.AddHatchCard(30 + i, i);
        var screen = OpenCardScreen();
        for (int slot = 0; slot < 3; slot++)
        {
            var face = screen.HatchCards[slot].disabledCard!;
            Assert.Equal(slot == a_offeringSlot, face.IsBuyShown);
            if (slot == a_offeringSlot) Assert.Equal((a_getCoins, !a_getCoins), (face.IsGetCoinsShown, face.IsBuyButtonShown));
        }
        Assert.Equal(a_eggs, screen.HatchCards.Count(h => h.hasEgg));
    }

    [Fact]
    public void Buying_from_a_slot_puts_the_egg_there_and_offers_the_next_slot()
    {
        StartCreatures();
        Storage.Coins = 1200;
        var screen = OpenCardScreen();
        Tap(screen.HatchCards[0].disabledCard!.BuyButton!.displayObject);
        Assert.True(screen.HatchCards[0].hasEgg);
        // 1200 less the egg's 500.
        Assert.Equal(700, Storage.Coins);
        // The screen's slot and the stored slot must name the same egg, or later taps would act on
        // the wrong one.
        Assert.Equal(Slots()[0], screen.HatchCards[0]._id);
        Assert.True(screen.HatchCards[1].disabledCard!.IsBuyShown);
        Assert.Single(Track.storedEvents, e => e.name == "buy_egg_from_creature_screen");
    }

    [Fact]
    public void Element_rows_and_shop_entries_show_only_the_elements_the_egg_needs()
    {
        StartCreatures();
        Storage.AddHatchCard(29, 0); // strength 4
        var egg = new Egg(29);
        var screen = OpenCardScreen();
        var hatch = screen.HatchCards[0];
        // The expectation comes from the egg itself, so it follows the catalogue if the needs of
        // card 29 change.
        for (int e = 0; e < 5; e++) Assert.Equal(egg.Needed(e) > 0, hatch.IsElementRowShown(e));
        Assert.Equal("0/" + egg.Element_fire_needed, hatch.ElementLabels[Egg.FIRE]!.text);

        Tap(hatch.displayObject);
        Wait(0.4f);
        Assert.Equal("element_shop_button", hatch.ActionLabelId);
        Tap(hatch.Button!.displayObject);
        Assert.True(screen.MiniCardShop!.IsShown);
        // Built in the order of ELEMENT_IDS, so the shop's order is checked along with its
        // contents.
        var needed = Enumerable.Range(0, 5).Where(e => egg.Needed(e) > 0).Select(e => Storage.ELEMENT_IDS[e]);
        Assert.Equal(needed, screen.MiniCardShop.entryIds);
    }

    [Fact]
    public void An_egg_goes_from_waiting_to_hatching_to_ready_and_opens_into_its_card()
    {
        StartCreatures();
        Storage.AddHatchCard(5, 0);
        // One air element is all that egg 5 needs: the button offers hatching at once, and the
        // count falls to 0 when it starts.
        Storage.AddElement("element_air", 1);
        var screen = OpenCardScreen();
        var hatch = screen.HatchCards[0];
        Assert.True(hatch.IsArrowShown);
        Tap(hatch.displayObject);
        Wait(0.4f);
        Assert.Equal("hatch_button", hatch.ActionLabelId);
        Tap(hatch.Button!.displayObject);
        Assert.True(Storage.IsHatching(5));
        Assert.Equal(0, Storage.CountElement("element_air"));
        Assert.True(hatch.InHatchMode);
        Assert.Null(hatch.ActionLabelId);
        Assert.True(hatch.HatchNowGroup!.activeSelf);

        // Moves past this egg's hatching time. The screen learns of it only by running frames,
        // hence the wait that follows.
        Clock.Set(NOW.AddMinutes(31));
        Wait(1.1f);
        Assert.True(hatch.IsReadyShown);
        Assert.Equal(Translations.translate("card_screen_card_ready"), hatch.Element_Time!.text);
        Assert.Equal("open_button", hatch.ActionLabelId);
        Tap(hatch.Button.displayObject);
        // The card is owned as soon as the egg is opened, before its reveal has played, so leaving
        // during the reveal does not lose it.
        Assert.Equal([5], Storage.CardsCollected);
        Assert.False(hatch.hasEgg);
        Assert.Null(screen.ZoomedCard);
        Wait(1.2f);
        Assert.True(CardAt(screen, 5).IsRevealing);
        Wait(3f);
        Assert.False(CardAt(screen, 5).IsRevealing);
        Assert.True(CardAt(screen, 5).ShinyOutline!.displayObject.activeSelf);
        Assert.Contains("1 of 40", screen.ProgressLabel!.text);
    }

    [Fact]
    public void Hatch_now_for_coins_makes_the_egg_ready_and_the_coin_button_needs_200()
    {
        StartCreatures();
        Storage.AddHatchCard(29, 0);
        // Puts the egg straight into hatching, without paying elements or tapping through the
        // start.
        Storage.SetHatchStartTime(29, NOW);
        Storage.Coins = 199;
        var screen = OpenCardScreen();
        var hatch = screen.HatchCards[0];
        Tap(hatch.displayObject);
        Wait(0.4f);
        Assert.False(hatch.BuyButton!.displayObject.activeSelf);
        // The hidden button cannot be tapped, so the handler is called directly to show that it
        // checks the price itself: 199 coins are one short.
        hatch.OnHatchNowButtonBuy();
        Assert.Equal(199, Storage.Coins);
        Assert.False(new Egg(29).IsReadyHatching);

        Storage.Coins = 250;
        // The coins were written straight to Storage, so the buttons are refreshed by hand before
        // the tap.
        hatch.updateButtons();
        Assert.True(hatch.BuyButton.displayObject.activeSelf);
        Tap(hatch.BuyButton.displayObject);
        Assert.Equal(50, Storage.Coins);
        // Ready although the clock has not moved: 250 coins less 200 bought the remaining time.
        Assert.True(new Egg(29).IsReadyHatching);
        Assert.Equal("open_button", hatch.ActionLabelId);
    }
}
