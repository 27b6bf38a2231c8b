namespace OwlPuzzle.Records;

/// <summary>The kinds of food the owls bring and the animals eat. <see cref="nFoodType"/> counts them and
/// is no food itself.</summary>
public enum FoodType
{
    Banannen = 0,
    Hammel = 1,
    Steak = 2,
    Honig = 3,
    nFoodType = 4,
}
