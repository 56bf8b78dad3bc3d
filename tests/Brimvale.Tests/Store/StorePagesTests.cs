/*
 * Replays button presses on the store panel and checks where they lead. The constructor builds the
 * panel from its template, hangs it on a headless host and steps the host once before a press is
 * made. xUnit makes a new instance for every row of `Presses`, so a row starts from a newly opened
 * store and its host is disposed afterwards. The presses run in order with a step after each, and
 * only the final state is compared with the row.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Store;

namespace Brimvale.Tests.Store;

/// <summary>The store's page arrows and jumps, on the screen's own template.</summary>
public sealed class StorePagesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StorePanelHandler _store;

    public StorePagesTests()
    {
        _store = StorePanelHandler.Build(LanguageType.English).GetComponent<StorePanelHandler>()!;
        _store.Node.SetParent(_host.Root);
        _host.Step(0.3);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string, int, bool, bool, StoreElements> Presses => new()
    {
        // why, presses (+ next, - back, a digit a jump), page counter, next on, back on, page shown
        { "the store opens on the dice with no way back", "", 0, true, false, StoreElements.DICE },
        { "next from the dice", "+", 1, true, true, StoreElements.TOKEN },
        { "next up to the boards, the last page", "++++", 4, false, true, StoreElements.BOARD },
        { "next on the last page goes nowhere", "+++++", 4, false, true, StoreElements.BOARD },
        { "back on the first page goes nowhere", "-", 0, true, false, StoreElements.DICE },
        { "back from the tokens", "+-", 0, true, false, StoreElements.DICE },
        { "a jump to the boards from the dice moves the counter by one", "4", 1, true, true, StoreElements.BOARD },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_arrows_move_one_page_and_stop_at_either_end(string why, string presses, int counter, bool next, bool back, StoreElements shown)
    {
        _ = why;
        foreach (var press in presses)
        {
            switch (press)
            {
                case '+': _store.OnClickOnPlus(true, 0); break;
                case '-': _store.OnClickOnPlus(false, 0); break;
                // A digit goes in as its value: '4' - '0' is 4, passed as the second argument,
                // where the plain arrows pass 0. In that row the counter moves only from 0 to 1
                // although the boards are shown, so the next arrow is still expected on.
                default: _store.OnClickOnPlus(true, press - '0'); break;
            }
            _host.Step(0.25);
        }

        Assert.Equal((counter, next, back, shown), (_store.panelNumber, _store.nextButton.Interactable, _store.backButton.Interactable, _store.storeElements));
        Assert.NotEmpty(_store.topText[0].Text);
        Assert.Equal(StorePanelHandler.PageTitle((int)shown), _store.topText[0].Text);
        // The side titles are the neighbours of the page shown, not of the counter; the two part
        // after a jump.
        Assert.Equal(StorePanelHandler.PageTitle((int)shown + 1), _store.topText[1].Text);
        Assert.Equal(StorePanelHandler.PageTitle((int)shown - 1), _store.topText[2].Text);
        Assert.Equal((int)shown, _store.storeItemsSnap.GetCurrentIndex());
    }
}
