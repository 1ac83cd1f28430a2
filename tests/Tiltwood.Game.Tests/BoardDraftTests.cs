/*
 * Exercises the editor's board model without a running game. Changes go in through Paint, Fill and
 * the title, speed and spin methods, whose result tells whether anything changed, and the board is
 * read back as a sketch whose rows are strings. The blank board has 20 rows of 36 characters,
 * indexed from zero with the row first, and its outermost cells are the rim.
 */
using Tiltwood.Game.Platform;
using Tiltwood.Game.Workshop;

namespace Tiltwood.Game.Tests;

/// <summary>The board the editor draws: its pieces, the rectangle fill, and undo and redo through every kind of change.</summary>
public sealed class BoardDraftTests
{
    private static string Row(BoardDraft draft, int row) => draft.Sketch().Rows[row];

    [Fact]
    public void The_ball_start_and_the_exit_move_as_blocks_and_the_rim_stays_wall()
    {
        var draft = new BoardDraft(BoardDraft.Blank("Test"));
        Assert.Equal("#.BB...............................#", Row(draft, 2));

        // The painted cell becomes the top left corner of a two by two block, here rows 5 and 6
        // and columns 10 and 11, and the old block is cleared.
        Assert.True(draft.Paint(5, 10, 'B'));
        Assert.DoesNotContain('B', Row(draft, 2));
        Assert.Equal("#.........BB.......................#", Row(draft, 5));
        Assert.Equal("#.........BB.......................#", Row(draft, 6));

        // A block placed against the rim stays inside it.
        Assert.True(draft.Paint(18, 34, 'X'));
        Assert.Equal("#................................XX#", Row(draft, 17));
        Assert.Equal("#................................XX#", Row(draft, 18));

        // The rim takes no piece, not even from a fill across the whole grid.
        Assert.False(draft.Paint(0, 5, '.'));
        Assert.True(draft.Fill(0, 0, 19, 35, '.'));
        Assert.Equal(new string('#', 36), Row(draft, 0));
        Assert.Equal(new string('#', 36), Row(draft, 19));
        Assert.Equal("#" + new string('.', 34) + "#", Row(draft, 10));
    }

    [Fact]
    public void A_fill_covers_the_rectangle_between_two_corners_in_either_order()
    {
        var draft = new BoardDraft(BoardDraft.Blank("Test"));
        // The corners are given bottom right first and both are included: rows 7 to 9, columns 18
        // to 20. The loop also looks one cell beyond each side.
        Assert.True(draft.Fill(9, 20, 7, 18, '#'));
        for (int r = 6; r <= 10; r++)
        {
            Assert.Equal(r is >= 7 and <= 9 ? "###" : "...", Row(draft, r)[18..21]);
            Assert.Equal('.', draft[r, 17]);
            Assert.Equal('.', draft[r, 21]);
        }
    }

    [Fact]
    public void Undo_and_redo_walk_back_and_forth_through_every_change_and_a_new_change_forgets_redo()
    {
        var draft = new BoardDraft(BoardDraft.Blank("Test"));
        // Entry i is the board after i changes, so every sketch has to stay as it was while the
        // draft moves on.
        var states = new List<BoardSketch> { draft.Sketch() };
        Assert.True(draft.Paint(4, 4, '#'));
        states.Add(draft.Sketch());
        Assert.True(draft.Fill(10, 10, 11, 15, 'h'));
        states.Add(draft.Sketch());
        Assert.True(draft.SetTitle("Other"));
        states.Add(draft.Sketch());
        Assert.True(draft.StepSpeed(3));
        states.Add(draft.Sketch());
        // The second call runs only if the first changed nothing, so exactly one spin change is
        // recorded even if the spin already stands at its lower end.
        Assert.True(draft.StepSpin(-1) || draft.StepSpin(2));
        states.Add(draft.Sketch());
        // The same piece again changes nothing and is no step to undo.
        Assert.False(draft.Paint(4, 4, '#'));

        // The last entry is the current board, so the walk starts one before it: six states take
        // five undos, and a sixth is refused.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(draft.Undo());
            Assert.Equal(Text(states[i]), Text(draft.Sketch()));
        }
        Assert.False(draft.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(draft.Redo());
            Assert.Equal(Text(states[i]), Text(draft.Sketch()));
        }
        Assert.False(draft.Redo());

        // An undo comes first so that there is something to redo, which the new change must then
        // discard.
        Assert.True(draft.Undo());
        Assert.True(draft.Paint(1, 1, 'o'));
        Assert.False(draft.CanRedo);
    }

    /// <summary>
    /// Two steps from 0.5 reach 0.6, so one step is 0.05. The other rows stand at the limits 0.2
    /// and 2.0 and stay there.
    /// </summary>
    [Theory]
    [InlineData(0.2, -1, 0.2)]
    [InlineData(2.0, 1, 2.0)]
    [InlineData(0.5, 2, 0.6)]
    public void The_speed_stays_within_what_every_board_allows(double from, int steps, double to)
    {
        var blank = BoardDraft.Blank("Test");
        var draft = new BoardDraft(blank with { Speed = from });
        draft.StepSpeed(steps);
        Assert.Equal(to, draft.Speed, 6);
    }

    /// <summary>
    /// Letters are lowered, a run of other characters becomes one hyphen with none left at the
    /// ends, the Ü is dropped, and the long title is cut at 40 characters. A title with nothing
    /// usable gives "board".
    /// </summary>
    [Theory]
    [InlineData("My board", "my-board")]
    [InlineData("  Über -- Wall!! 2 ", "ber-wall-2")]
    [InlineData("***", "board")]
    [InlineData("a very long title of a board that goes on and on", "a-very-long-title-of-a-board-that-goes-o")]
    public void A_board_is_named_after_its_title_with_a_name_safe_for_a_file(string title, string name)
    {
        Assert.Equal(name, PlayerBoard.NameOf(title));
        Assert.True(PlayerBoard.IsName(name));
    }

    /// <summary>
    /// Flattens a sketch into one string, so that boards compare by the content of their rows and a
    /// failure shows both in full.
    /// </summary>
    private static string Text(BoardSketch s) => $"{s.Title}|{s.About}|{s.Speed}|{s.Spin}|{string.Join('/', s.Rows)}";
}
