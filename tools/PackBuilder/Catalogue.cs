namespace Tools.PackBuilder;

/// <summary>One colouring page: its source name, its title and the fact shown beside it.</summary>
internal sealed record PageSpec(string Name, string Title, string Fact);

/// <summary>One pack: its id, texts, colours, shop entry and pages in page order.</summary>
internal sealed record PackSpec(
    string Id,
    string Title,
    string Subtitle,
    string Colour,
    string FontColour,
    int ShopType,
    string Description,
    IReadOnlyList<PageSpec> Pages)
{
    /// <summary>The page id: pack id, "_", page name (also the file-name stem of its images).</summary>
    public string PageId(PageSpec page) => Id + "_" + page.Name;

    /// <summary>The page picture's path relative to the assets folder.</summary>
    public string PicturePath(PageSpec page) => Id + "/" + PageId(page) + ".png";

    /// <summary>The pack picture's path relative to the assets folder (pack id + "/" + pack id + ".png").</summary>
    public string PackPicturePath => Id + "/" + Id + ".png";
}

/// <summary>Every pack the builder makes, and the fixed names around them.</summary>
internal static class Catalogue
{
    /// <summary>The id of the pack that travels inside the app package.</summary>
    public const string DefaultPackId = "pack1";

    /// <summary>The folder names of every locale the app knows; each gets the pack XMLs.</summary>
    public static readonly IReadOnlyList<string> Locales = ["de", "dk", "en", "fr", "it", "nl", "no", "pl", "se"];

    /// <summary>The sprite resolution sets with their scale of the 768 × 1024 page.</summary>
    public static readonly IReadOnlyList<(string Name, int Scale)> ResolutionSets = [("1x", 1), ("2x", 2)];

    /// <summary>All packs: the default pack first, then the shop's packs.</summary>
    public static readonly IReadOnlyList<PackSpec> Packs =
    [
        new("pack1", "Colour Fun", "Animals, vehicles and more", "#FF8C42", "#FFFFFF", 3,
            "Twelve happy pages to start with: a lion, an elephant, a castle, a rocket and lots more.",
        [
            new("lion", "Lion", "A lion's roar can be heard up to 8 kilometres away!"),
            new("elephant", "Elephant", "Elephants use their long trunks to drink, to smell and even to say hello."),
            new("octopus", "Octopus", "An octopus has three hearts and eight arms."),
            new("car", "Racing Car", "Racing cars have wide tyres to grip the road on fast corners."),
            new("castle", "Castle", "Many castles had a moat, a deep ditch full of water, to keep enemies out."),
            new("garden", "Garden", "Bees visit flowers to collect nectar, which they turn into honey."),
            new("dinosaur", "Dinosaur", "Some dinosaurs were as small as a chicken!"),
            new("rocket", "Rocket", "A rocket must fly faster than 40,000 kilometres an hour to escape from the Earth."),
            new("train", "Train", "Some trains can go faster than 300 kilometres an hour!"),
            new("owl", "Owl", "Owls can turn their heads almost all the way round to look behind them."),
            new("sailboat", "Sailing Boat", "Sailing boats use the wind to move, so they need no engine."),
            new("kitten", "Kitten", "Cats sleep for more than half of every day."),
        ]),
        new("pack2", "Under the Sea", "Splash into the ocean", "#2EA3F2", "#FFFFFF", 2,
            "Dive deep with a clownfish, a whale, a crab, a turtle, a seahorse and a jellyfish.",
        [
            new("clownfish", "Clownfish", "Clownfish live safely among the stinging arms of sea anemones."),
            new("whale", "Whale", "The blue whale is the biggest animal that has ever lived."),
            new("crab", "Crab", "Most crabs walk sideways."),
            new("turtle", "Sea Turtle", "Sea turtles have swum in the oceans since the time of the dinosaurs."),
            new("seahorse", "Seahorse", "In the seahorse family it is the dad who carries the babies!"),
            new("jellyfish", "Jellyfish", "Jellyfish have no brain, no heart and no bones."),
        ]),
        new("pack3", "On the Farm", "Moo, oink and baa", "#5DBB4C", "#FFFFFF", 0,
            "Meet the farm friends: a cow, a pig, a sheep, a hen, a tractor and a big red barn.",
        [
            new("cow", "Cow", "A cow's stomach has four parts."),
            new("pig", "Pig", "Pigs roll in mud to keep cool, because they can hardly sweat."),
            new("sheep", "Sheep", "A sheep's woolly coat keeps growing until the farmer shears it."),
            new("hen", "Hen", "A hen can lay almost one egg every day."),
            new("tractor", "Tractor", "Tractors have giant back wheels to pull heavy loads over muddy fields."),
            new("barn", "Barn", "Farmers keep hay in the barn to feed their animals in winter."),
        ]),
        new("pack4", "Things That Go", "Beep beep, vroom!", "#F25F5C", "#FFFFFF", 0,
            "Zoom away with a bus, a fire engine, an aeroplane, a helicopter, a digger and a hot-air balloon.",
        [
            new("bus", "Bus", "A double-decker bus has two floors of seats."),
            new("fireengine", "Fire Engine", "Fire engines carry long ladders to reach high windows."),
            new("aeroplane", "Aeroplane", "Big aeroplanes fly higher than most clouds."),
            new("helicopter", "Helicopter", "Helicopters can fly straight up, backwards and even stay still in the air."),
            new("digger", "Digger", "A digger's arm bends in the middle, just like your elbow."),
            new("balloon", "Hot-Air Balloon", "Hot air is lighter than cold air, so it lifts the balloon up into the sky."),
        ]),
        new("pack5", "Space Adventure", "Blast off to the stars", "#7B61FF", "#FFFFFF", 0,
            "Float among the stars with an astronaut, a ringed planet, a friendly alien, the Moon, a robot and a satellite.",
        [
            new("astronaut", "Astronaut", "Astronauts on the space station see about 16 sunrises every day!"),
            new("planet", "Ringed Planet", "Saturn's rings are made of chunks of ice and rock."),
            new("alien", "Friendly Alien", "Nobody has found life on other planets yet, but scientists keep looking!"),
            new("moon", "The Moon", "The Moon has no wind, so footprints left there can last for millions of years."),
            new("robot", "Robot", "Robot rovers have driven across the dusty ground of Mars."),
            new("satellite", "Satellite", "Satellites circling the Earth help us to forecast the weather."),
        ]),
    ];

    /// <summary>The pages that also come as example pictures in the inspiration gallery (pack id, page name).</summary>
    public static readonly IReadOnlyList<(string Pack, string Page)> InspirationPages =
        [("pack1", "lion"), ("pack1", "rocket"), ("pack1", "castle"), ("pack1", "octopus")];
}
