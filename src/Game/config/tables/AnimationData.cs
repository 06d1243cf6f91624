/*
 * Turns one table row into a card's attack script: a card id and its timed steps in cell order.
 * The row constructor does the parsing and creates each step through the four-argument
 * constructor.
 */
using Tavro.Config;
using static Tavro.Config.JsonObjectExtensions;

namespace Tavro.Data;

/// <summary>One step of a monster's attack script.</summary>
public sealed class AnimationAttack
{
    public int TypeAnim;
    public float TimeDelayStart;
    public float TimeDuration;
    public int IdFx;

    public AnimationAttack() { }

    public AnimationAttack(int type, float timeStart, float time, int idFx)
    {
        TypeAnim = type;
        TimeDelayStart = timeStart;
        TimeDuration = time;
        IdFx = idFx;
    }
}

/// <summary>The attack script of one card.</summary>
public sealed class AnimationData
{
    public int IdCard;
    public List<AnimationAttack> ListAttackAnim = new();

    public AnimationData() { }

    public AnimationData(CsvRow row)
    {
        IdCard = parseJsonInt(row, "IdCard");
        const string col = "ListAnim";
        // The text 1;0.5;2;7#0;1;1;3 gives two steps, the first with type 1, delay 0.5, duration 2
        // and effect 7. An empty text, or a '#' at either end, yields an empty piece, which has
        // one part and so throws.
        foreach (string piece in parseJsonString(row, col).Split('#'))
        {
            string[] parts = piece.Split(';');
            if (parts.Length != 4)
                throw new CsvFieldException(col, $"step '{piece}' is not written type;delay;duration;effect");
            ListAttackAnim.Add(new AnimationAttack(
                MathfExtensions.ParseStrictInt(parts[0], col),
                MathfExtensions.ParseStrictFloat(parts[1], col),
                MathfExtensions.ParseStrictFloat(parts[2], col),
                MathfExtensions.ParseStrictInt(parts[3], col)));
        }
    }
}
