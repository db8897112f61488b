/*
 * Holds the player's stored name and invents rival names from a single number. Awake loads the
 * name through StoredKeys and Start reads it again, while SetMainPlayerName writes field and store
 * together, so both agree after a change. Rival names need no instance: the static GetRandomName
 * turns a seed into a naming style and a list entry, and Rank passes its own seed so that a row
 * can be rebuilt with the same name. SetRandomPlayer2Name draws a fresh seed and keeps the result
 * for GetPlayer2Name.
 */
using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>Generates rival names for the leaderboard and keeps the name the player typed; one per process.</summary>
public sealed class PlayerNamesManager : Singleton<PlayerNamesManager>
{
    [NonSerializedCopy] public string mainPlayerName = "";
    [NonSerializedCopy] public string player2Name = "";

    public override void Awake()
    {
        // An instance that fails to claim the singleton slot leaves its name empty and does not
        // touch the store.
        if (!Claim()) return;
        mainPlayerName = StoredKeys.MainPlayerName;
    }

    /// <summary>
    /// Reads the store a second time, so a value stored between Awake and Start is picked up. Only
    /// the current instance does this.
    /// </summary>
    public override void Start()
    {
        if (Instance == this) mainPlayerName = StoredKeys.MainPlayerName;
    }

    public static PlayerNamesManager Ensure() => EnsureOn("Player Names Manager");

    /// <summary>
    /// The name stays empty until this is called; later calls to GetPlayer2Name repeat the last
    /// draw instead of making a new one.
    /// </summary>
    public void SetRandomPlayer2Name() => player2Name = GetRandomName();
    public string GetPlayer2Name() => player2Name;

    /// <summary>
    /// A null name becomes an empty string. The store is written on each call, so a later reload in
    /// Start brings back this name and not an older one.
    /// </summary>
    public void SetMainPlayerName(string name)
    {
        mainPlayerName = name ?? "";
        StoredKeys.MainPlayerName = mainPlayerName;
    }

    public string GetMainPlayerName() => mainPlayerName;

    /// <summary>
    /// Takes one value from GameRandom, so a call placed between a seeding and the draws that
    /// depend on it would shift those draws.
    /// </summary>
    public static string GetRandomName() => GetRandomName(GameRandom.value);

    /// <summary>A rival's name as a fixed function of a seed in [0, 1].</summary>
    public static string GetRandomName(float seed)
    {
        // The seed in hundredths selects the style below. A seed of exactly 1 gives 100, which
        // wraps to 0 and lands in the first style.
        int h = (int)(seed * 100f);
        int z = h % 100;
        // Digits that some styles append: a seed of 0.25 gives "2" here and "25" in d100.
        string d10 = ((int)(seed * 10f)).ToString(CultureInfo.InvariantCulture);
        string d100 = ((int)(seed * 100f)).ToString(CultureInfo.InvariantCulture);
        // Scales the seed to a position in the list; the remainder brings a seed of 1, which would
        // point one past the end, back to entry 0. The list must not be empty. Because its length
        // enters the sum, adding or removing an entry can change the names that existing seeds
        // produce.
        string Pick(string[] list) => list[(int)(list.Length * seed) % list.Length];

        string result;
        // Only a negative seed gets here, for instance -0.5 gives "Player-500". It returns before
        // Pick, where a negative index would throw.
        if (z < 0) return "Player" + ((int)(seed * 1000f)).ToString(CultureInfo.InvariantCulture);
        // Each upper bound is inclusive and the tests run in ascending order, so a style's share
        // is the gap from the bound before it: this one covers 0 to 4, five seeds in a hundred.
        // Moving one bound also resizes the next style.
        if (z <= 4) result = "@" + Pick(male);
        else if (z <= 7) result = Pick(male) + "!";
        else if (z <= 9) result = Pick(male) + "$";
        else if (z <= 11) result = "$" + Pick(male);
        else if (z <= 14) result = Pick(male) + "ⷶꪉ";
        else if (z <= 17) result = "ⷶꪉ" + Pick(male);
        else if (z <= 24) result = Pick(male) + d10;
        else if (z <= 29) result = Pick(female) + d10;
        else if (z <= 34) result = Pick(female) + d100;
        else if (z <= 37) result = "HI IM " + Pick(female);
        else if (z <= 40) result = "Hi Im " + Pick(female);
        else if (z <= 49) result = Pick(female);
        else if (z <= 54) return Pick(emoticons);
        else if (z <= 69) result = Pick(tags);
        else if (z <= 74) result = Pick(teams);
        else if (z <= 79) result = Pick(places);
        else if (z <= 84) return d10;
        else result = Pick(prefix) + "_" + Pick(suffix);

        // Seeds from 0.5 up to but not including 1 are lowered, so styles below 50 keep their
        // capitals; emoticons and bare digits have already returned. A seed of 0.75 picks entry 33
        // of the 45 places, "Russia", and comes out as "russia".
        if (((int)(2f * seed)) % 2 != 0) result = result.ToLower(CultureInfo.CurrentCulture);
        return result;
    }

    // Entries are chosen by position, so order matters; a repeated entry is simply likelier.
    static readonly string[] male =
    {
        "James", "John", "Robert", "Rob", "Bobby", "Will", "Mike", "Tony", "Steve", "Dave", "Chris", "Dan",
        "Matt", "Josh", "Andy", "Nick", "Joe", "Ben", "Sam", "Alex", "Ryan", "Kevin", "Brian", "Jason",
        "Eric", "Adam", "Zach", "Zack", "Luke", "Jake", "Ethan", "Noah", "Liam", "Mason", "Logan", "Lucas",
        "Jack", "Owen", "Leo", "Max", "Henry", "Oscar", "Theo", "Finn", "Caleb", "Isaac", "Aaron", "Tyler",
        "Kyle", "Sean", "Shawn", "Brandon", "Brad", "Greg", "Jeff", "Scott", "Paul", "Mark", "Pete", "Peter",
        "Tom", "Tommy", "Tim", "Jim", "Jimmy", "Bill", "Billy", "Frank", "Gary", "Larry", "Jerry", "Terry",
        "Ray", "Roy", "Rick", "Ricky", "Nate", "Drew", "Cole", "Chase", "Derek", "Dylan", "Evan", "Gavin",
        "Hunter", "Ian", "Jared", "Jordan", "Justin", "Kai", "Leon", "Marco", "Miles", "Omar", "Oliver",
        "Quinn", "Rafael", "Reed", "Rex", "Riley", "Seth", "Simon", "Stan", "Ted", "Travis", "Troy", "Vince",
        "Wade", "Wes", "Xavier", "Yusuf", "Zane", "Hugo", "Felix", "Elliot", "Dominic", "Carlos", "Bruno",
        "Axel", "Lance", "Milo", "Ronan", "Ezra", "Carl",
    };

    static readonly string[] female =
    {
        "Steph", "Emma", "Olivia", "Ava", "Mia", "Sophia", "Isabella", "Amelia", "Harper", "Evelyn",
        "Abigail", "Emily", "Ella", "Grace", "Chloe", "Lily", "Zoe", "Nora", "Hannah", "Lucy", "Ruby",
        "Maya", "Leah", "Sarah", "Sara", "Anna", "Ellie", "Claire", "Josie", "Parker", "Riley", "Nina",
        "Tess", "Tes", "Kat", "Katie", "Kate", "Liz", "Beth", "Amy", "Allison", "Allie", "Ally", "Alex",
        "Dylan", "Jess", "Jessie", "Jenny", "Jenna", "Jen", "Megan", "Meg", "Rye", "Rose", "Ivy", "Abbie",
        "Abby", "Bella", "Becky", "Cara", "Dana", "Daisy", "Eva", "Faye", "Gina", "Holly", "Iris", "Jade",
        "Julia", "Kim", "Lana", "Laura", "Lena", "Lola", "Luna", "Mary", "Molly", "Nadia", "Naomi", "Paige",
        "Penny", "Piper", "Quinn", "Rachel", "Rita", "Sadie", "Sienna", "Stella", "Tara", "Tina", "Tori",
        "Vera", "Violet", "Wendy", "Willow", "Yara", "Zara", "Ada", "Alice", "Amber", "Carmen", "Diana",
        "Elena", "Fiona", "Hailey", "Hazel", "Ingrid", "Jasmine", "Kayla", "Lacey", "Mila", "Nell", "Olive",
        "Val",
    };

    /// <summary>
    /// Used unchanged, without digits or lowering: a seed of 0.5 picks entry 6 of 13, ":)".
    /// </summary>
    static readonly string[] emoticons =
    {
        "¯\\_(ツ)_/¯", "( ͡° ͜ʖ ͡°)", "$$$", "$$", "$", "(._.)", ":)", ":|", "\\(•◡•)/", "ಠ~ಠ", ">_>", ":(",
        "[$]",
    };

    static readonly string[] tags =
    {
        "Jumbo", "Speedy", "Turbo", "Rocket", "Bullish", "B.I.G.", "Moonboy", "Diamond", "Whale", "Hodler",
        "Boss", "Sniper", "Legend", "Beast", "Chief", "Tank", "Blaze", "Flash", "Ghost", "T-Rex",
        "Don't Eat Me", "Hawk", "Viper", "Storm", "Thunder", "Maverick", "Ace", "Champ", "Rookie", "Pro",
        "Wizard", "Joker", "Rebel", "Bandit", "Outlaw", "Titan", "Dark", "Dawg", "Shadow", "Zero", "Pwn",
        "Get Wrecked", "GG", "lolz", "Ninja", "Samurai", "Pirate", "Viking", "Knight", "Cobra", "Falcon",
        "Wolf", "Bear", "Bull", "Lucky", "Gamer", "Noobmaster", "Sparky", "Dizzy", "Frosty", "Sunny",
        "Nitro", "Stonks", "Tendies", "Yeet", "Buzz", "YOLO",
    };

    static readonly string[] teams =
    {
        "Yanks", "Mets", "Bulls", "Lakers", "Warrior", "Celtics", "Knicks", "Packers", "Bears", "49ers",
        "Giants", "Jets", "Red Sox", "Cubs", "Dodgers", "Heat", "Magic", "Suns", "Spurs", "Rockets", "Kings",
        "Sharks", "Eagles", "Ravens", "Broncos", "Falcons", "Dolphins", "Raiders", "Chiefs", "Titans",
        "Saints", "Jaguars", "Bruins", "Rangers", "Spartan", "Wildcats", "Gators",
    };

    static readonly string[] places =
    {
        "LA", "L.A.", "ChiTown", "Boston", "NY", "NYC", "Texas", "Miami", "Dallas", "Denver", "Philly",
        "Seattle", "Austin", "Jersey", "Brooklyn", "Detroit", "Atlanta", "Cali", "Florida", "Vegas", "Ohio",
        "Toronto", "London", "Paris", "Berlin", "Madrid", "Rome", "Tokyo", "Sydney", "Dublin", "Oslo",
        "Poland", "Brazil", "Russia", "Turkey", "Germany", "France", "Spain", "Italy", "Mexico", "Canada",
        "Sweden", "Norway", "Greece", "Croatia",
    };

    /// <summary>
    /// Joined to a suffix chosen by the same seed, so the two move together: 0.875 picks entry 37
    /// here and 21 there, giving "Mega_Slayer", then lowered to "mega_slayer".
    /// </summary>
    static readonly string[] prefix =
    {
        "Llama", "Big", "Lil", "Epic", "Super", "Ultra", "y", "xX", "The", "twt", "Real", "Its", "Only",
        "King", "Sir", "Dr.", "Capt", "Mr.", "Mrs.", "Uncle", "Papa", "Mama", "Baby", "Pro", "Just", "Da",
        "El", "Im", "Not", "Yo", "Hyper", "Cyber", "Neo", "Iron", "Gold", "Red", "Anon", "Mega", "Dat",
        "Car", "Drive", "lv", "Prime",
    };

    static readonly string[] suffix =
    {
        "TV", "daBest", "Gaming", "Xx", "0", "99", "Pro", "Live", "Noob", "Official", "IsBack", "Jr", "HD",
        "Plays", "Wins", "Forever", "123", "Rules", "Boy", "Girl", "Fan", "Slayer", "Bro", "Master", "King",
    };

}
