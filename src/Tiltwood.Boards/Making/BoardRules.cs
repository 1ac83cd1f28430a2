/*
 * Fixes the wording and the key of each way a board can fail, as shared, immutable records that
 * carry no state of a particular failure. A caller picks a rule and supplies the arguments
 * separately, as strings in placeholder order; `Say` fills them into the English, and `TextKey`
 * finds the player's wording. Reordering placeholders therefore affects the callers that pass the
 * arguments and the language tables as well as the English here. `All` is filled by hand, so a new
 * rule must be added there too.
 */
namespace Tiltwood.Boards.Making;

/// <summary>Every rule of <see cref="BoardRule"/> a board's drawing, route, movers or fields can break.</summary>
public static class BoardRules
{
    /// <summary>
    /// Names a line but no column, so `LineArgument` stays -1: with 0, the row count in {1} would
    /// be taken for a column.
    /// </summary>
    public static readonly BoardRule RowCount = new("rowCount", "the drawing from line {0} has {1} rows, not {2}");
    public static readonly BoardRule RowWidth = new("rowWidth", "line {0} is {1} cells wide, not {2}");
    public static readonly BoardRule RimOpen = new("rimOpen", "the rim is open at line {0}, column {1}", LineArgument: 0);
    public static readonly BoardRule UnknownCell = new("unknownCell", "unknown cell '{0}' at line {1}, column {2}", LineArgument: 1);
    /// <summary>
    /// The count is an argument, so one rule covers both none and too many: "0" and "2" each read
    /// correctly.
    /// </summary>
    public static readonly BoardRule ExitCount = new("exitCount", "the board has {0} exits; it needs exactly one");
    public static readonly BoardRule StartCount = new("startCount", "the board has {0} ball starts; it needs exactly one");
    public static readonly BoardRule HoleNotBlock = new("holeNotBlock", "a death hole at line {0}, column {1} is not a block of at most 2 x 2 cells (two pieces touching?)", LineArgument: 0);
    public static readonly BoardRule ExitNotBlock = new("exitNotBlock", "the exit at line {0}, column {1} is not a block of at most 2 x 2 cells (two pieces touching?)", LineArgument: 0);
    public static readonly BoardRule StartNotBlock = new("startNotBlock", "the ball start at line {0}, column {1} is not a block of at most 2 x 2 cells (two pieces touching?)", LineArgument: 0);
    /// <summary>
    /// As with an unknown cell, the piece's character comes first, so the line is argument 1 rather
    /// than 0.
    /// </summary>
    public static readonly BoardRule NotRectangle = new("notRectangle", "the '{0}' piece at line {1}, column {2} is not a rectangle", LineArgument: 1);
    public static readonly BoardRule OneExit = new("oneExit", "the board must have exactly one exit");
    /// <summary>
    /// Takes four arguments in this order: the speed, the lowest and highest allowed, and what sets
    /// those limits.
    /// </summary>
    public static readonly BoardRule SpeedRange = new("speedRange", "speed {0} is outside the {1} .. {2} that {3} allows");
    /// <summary>
    /// The pair is a position on the board, not a line and column, so `LineArgument` stays -1 and
    /// the editor does not turn it into a row.
    /// </summary>
    public static readonly BoardRule StartDoesNotFit = new("startDoesNotFit", "the ball starts where it does not fit, at ({0}, {1})");
    public static readonly BoardRule ExitUnreachable = new("exitUnreachable", "the exit cannot be reached from the ball's start");
    public static readonly BoardRule NarrowPassage = new("narrowPassage", "the exit can only be reached through a passage narrower than {0}");
    /// <summary>
    /// The width comes first, then the two ends of the route.
    /// </summary>
    public static readonly BoardRule GapCutsRoute = new("gapCutsRoute", "a gap narrower than {0} cuts the route from {1} to {2}; close it or widen it");
    public static readonly BoardRule LaneRoundSpinners = new("laneRoundSpinners", "an early board must leave a lane round every spinner, and this one does not");
    public static readonly BoardRule UnderWall = new("underWall", "{0} at ({1}, {2}) runs under a wall");
    public static readonly BoardRule UnderInterface = new("underInterface", "{0} at ({1}, {2}) hides under the level label, the tilt indicator or the menu button");
    public static readonly BoardRule Overlap = new("overlap", "{0} and {1} overlap");
    public static readonly BoardRule StartUnderInterface = new("startUnderInterface", "the ball starts under the level label, the tilt indicator or the menu button");
    public static readonly BoardRule MoverThroughWall = new("moverThroughWall", "{0} would run through a wall somewhere on its way");
    public static readonly BoardRule MoverOverHole = new("moverOverHole", "{0} would pass over {1}");
    /// <summary>
    /// The exit is part of the wording, so this takes only the mover, where the hole rule also
    /// needs the hole as {1}.
    /// </summary>
    public static readonly BoardRule MoverOverExit = new("moverOverExit", "{0} would pass over the exit");
    public static readonly BoardRule MoverHitsBall = new("moverHitsBall", "{0} would hit the ball where it starts");
    public static readonly BoardRule MoversCross = new("moversCross", "{0} and {1} would run through each other");
    public static readonly BoardRule NeedsTitle = new("needsTitle", "the board needs a title");
    public static readonly BoardRule FieldsTooLong = new("fieldsTooLong", "a title may be {0} characters long and a note {1}");
    public static readonly BoardRule AutopilotFell = new("autopilotFell", "the autopilot fell into {0}");
    /// <summary>
    /// Takes no arguments, so it can be said when there is no hole to name, which {0} of the rule
    /// before it requires.
    /// </summary>
    public static readonly BoardRule AutopilotFellInHole = new("autopilotFellInHole", "the autopilot fell into a hole");
    public static readonly BoardRule AutopilotFoundNoWay = new("autopilotFoundNoWay", "the autopilot found no way to the exit within {0} s");
    public static readonly BoardRule ExitDidNotEnd = new("exitDidNotEnd", "the board did not end when the exit was reached");
    /// <summary>
    /// Static fields are initialised in textual order, so rules must stay above `All`; one declared
    /// below it would be listed there as null.
    /// </summary>
    public static readonly BoardRule ProofStopped = new("proofStopped", "stopped");

    /// <summary>Every rule, each once.</summary>
    public static readonly IReadOnlyList<BoardRule> All =
    [
        RowCount, RowWidth, RimOpen, UnknownCell, ExitCount, StartCount, HoleNotBlock, ExitNotBlock, StartNotBlock, NotRectangle,
        OneExit, SpeedRange, StartDoesNotFit, ExitUnreachable, NarrowPassage, GapCutsRoute, LaneRoundSpinners, UnderWall,
        UnderInterface, Overlap, StartUnderInterface, MoverThroughWall, MoverOverHole, MoverOverExit, MoverHitsBall, MoversCross,
        NeedsTitle, FieldsTooLong, AutopilotFell, AutopilotFellInHole, AutopilotFoundNoWay, ExitDidNotEnd, ProofStopped,
    ];
}
