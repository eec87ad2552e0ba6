namespace Tavlora.Rules;

/// <summary>The names bots play under: the game's list, also drawn from by the server when it seats bots.</summary>
public static class BotNames
{
    public static IReadOnlyList<string> All { get; } =
    [
        "Aarav", "Vivaan Mehta", "Ishaan", "Priya Sharma", "Ananya", "Rohan Das", "Kavya", "Arjun Nair",
        "Meera", "Siddharth Rao", "Diya", "Karan Malhotra", "Sneha", "Aditya Kulkarni", "Pooja", "Rahul Verma",
        "Neha Joshi", "Vikram", "Riya Kapoor", "Manish", "Aisha Khan", "Devansh", "Tanvi Iyer", "Harsh",
        "Nisha Patel", "Yash", "Simran Kaur", "Kabir", "Lakshmi", "Omkar Patil", "Zoya", "Amit Singh",
        "Shreya", "Nikhil Bose", "Fatima", "DiceKing99", "LudoStar", "SixHunter", "Pawnzilla",
    ];
}
