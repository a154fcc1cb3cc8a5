namespace Velmora.Game.Level;

/// <summary>
/// What each tip teaches, by its number in the level. A tip's text is the table entry "Instruction_" or
/// "InstructionEasy_" plus its number, shared by every level of the mode, so the number also fixes the move
/// the continue press makes. In easy levels odd tips change lane and even tips change colour. Normal levels
/// only teach the lane change: a death sends the runner back through the same zones with the count moved on,
/// and only a plan with one move keeps each zone's move whatever number it gets (a colour tip would also cost
/// the colour medal). A layout's tip zones follow this plan; the level builder gives the runner one tip record
/// per number, so the zones ridden again after a death keep a text that says what their continue press does.
/// </summary>
public static class TipPlan
{
    /// <summary>Tips a level can show, counting the zones ridden again after deaths.</summary>
    public const int Count = 8;

    public const string LaneAction = "lane";
    public const string ColourAction = "colour";
    /// <summary>A tip with its own text may only explain: its continue press lets the runner ride on.</summary>
    public const string NoAction = "none";

    /// <summary>Graphic states of the tip menu: the move drawn on the side of the button that makes it.</summary>
    public const string LaneGraphic = "Lane", LaneGraphicFlipped = "LaneFlipped";
    public const string ColourGraphic = "Colour", ColourGraphicFlipped = "ColourFlipped";
    /// <summary>The graphic of a tip that explains and makes no move.</summary>
    public const string NoteGraphic = "Note";

    public static ActionType ActionAt(int number, bool easy) =>
        !easy || number % 2 == 1 ? ActionType.SwitchDirection : ActionType.ChangeColour;

    /// <summary>The action a layout names, or null for a name that is not one.</summary>
    public static ActionType? ActionOf(string name) => name switch
    {
        LaneAction => ActionType.SwitchDirection,
        ColourAction => ActionType.ChangeColour,
        _ => null,
    };

    /// <summary>The action a tip with its own text names: a move, or none.</summary>
    public static ActionType? OwnTextActionOf(string name) => name == NoAction ? ActionType.None : ActionOf(name);

    /// <summary>The record of a tip with its own text: its graphic shows the move it makes, if any.</summary>
    public static InstructionData OwnRecord(ActionType action)
    {
        bool lane = action != ActionType.ChangeColour;
        return new InstructionData
        {
            animationName = action == ActionType.None ? NoteGraphic : lane ? LaneGraphic : ColourGraphic,
            alternateAnimationName = action == ActionType.None ? "" : lane ? LaneGraphicFlipped : ColourGraphicFlipped,
            useContinueButton = lane,
            action = action,
        };
    }

    public static string Name(ActionType action) => action == ActionType.ChangeColour ? ColourAction : LaneAction;

    /// <summary>The tip record for a number: the lane move continues from the lane button's place, the colour move from the colour button's.</summary>
    public static InstructionData Record(int number, bool easy)
    {
        var action = ActionAt(number, easy);
        bool lane = action == ActionType.SwitchDirection;
        return new InstructionData
        {
            animationName = lane ? LaneGraphic : ColourGraphic,
            alternateAnimationName = lane ? LaneGraphicFlipped : ColourGraphicFlipped,
            useContinueButton = lane,
            action = action,
        };
    }

    public static InstructionData[] Records(bool easy)
    {
        var all = new InstructionData[Count];
        for (int i = 0; i < Count; i++) all[i] = Record(i + 1, easy);
        return all;
    }
}
