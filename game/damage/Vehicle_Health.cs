namespace Dentwork.Game.Damage;

/// <summary>The five health values of a car: one per side and the body. Copied by value.</summary>
public record struct Vehicle_Health
{
    public float frontSide;
    public float backSide;
    public float leftSide;
    public float rightSide;
    public float body;

    public Vehicle_Health(float frontSide, float backSide, float leftSide, float rightSide, float body)
    {
        this.frontSide = frontSide;
        this.backSide = backSide;
        this.leftSide = leftSide;
        this.rightSide = rightSide;
        this.body = body;
    }

    public readonly float Sum => frontSide + backSide + leftSide + rightSide + body;
}
