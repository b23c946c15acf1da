/*
 * Holds the fixed table of regions behind the random-people service, built once when the type is
 * first used. PeopleApi.MakePerson picks one Region and takes the first name, surname and phone
 * prefix from that same entry, so the parts of a person match. List lengths are read at each draw,
 * so entries can be added or removed here without touching the drawing code.
 */
namespace PelkoSpin.Backend.People;

/// <summary>Built-in names by region, from which the random-people service draws.</summary>
internal static class NameLists
{
    /// <summary>
    /// PhonePrefix carries its own plus sign, because it is printed as it stands before the number.
    /// Names may contain spaces: the e-mail handle drops them, so John Paul Dela Cruz becomes
    /// johnpaul.delacruz.
    /// </summary>
    public sealed record Region(string Name, string PhonePrefix, string[] Male, string[] Female, string[] Surnames);

    /// <summary>
    /// Regions are drawn evenly, so with eight entries each has a chance of 1 in 8, and repeating a
    /// name in a list would raise its share. Each list must keep at least one entry, since drawing
    /// from an empty one indexes past its end. The field is readonly but the arrays are not, and
    /// concurrent requests share them, so callers must only read.
    /// </summary>
    public static readonly Region[] Regions =
    [
        new("Philippines", "+63",
            ["Jose", "Juan", "Mark", "John Paul", "Carlo", "Miguel", "Rafael", "Paolo", "Angelo", "Joshua"],
            ["Maria", "Angel", "Kristine", "Jasmine", "Camille", "Nicole", "Andrea", "Patricia", "Bea", "Trisha"],
            ["Santos", "Reyes", "Cruz", "Bautista", "Garcia", "Mendoza", "Ramos", "Aquino", "Villanueva", "Dela Cruz"]),
        new("United States", "+1",
            ["James", "Michael", "Robert", "David", "William", "Daniel", "Matthew", "Anthony", "Ryan", "Tyler"],
            ["Mary", "Jennifer", "Linda", "Emily", "Jessica", "Ashley", "Sarah", "Megan", "Olivia", "Hannah"],
            ["Smith", "Johnson", "Williams", "Brown", "Jones", "Miller", "Davis", "Wilson", "Anderson", "Taylor"]),
        new("United Kingdom", "+44",
            ["Oliver", "Harry", "George", "Jack", "Charlie", "Thomas", "Oscar", "William", "Henry", "Alfie"],
            ["Amelia", "Olivia", "Isla", "Emily", "Ava", "Lily", "Sophie", "Grace", "Poppy", "Ella"],
            ["Jones", "Evans", "Thomas", "Roberts", "Walker", "Wright", "Hughes", "Edwards", "Green", "Hall"]),
        new("Spain", "+34",
            ["Antonio", "Manuel", "Francisco", "David", "Javier", "Carlos", "Alejandro", "Pablo", "Sergio", "Diego"],
            ["Lucia", "Carmen", "Sofia", "Martina", "Paula", "Elena", "Laura", "Marta", "Alba", "Irene"],
            ["Garcia", "Martinez", "Lopez", "Sanchez", "Perez", "Gomez", "Martin", "Jimenez", "Ruiz", "Hernandez"]),
        new("Germany", "+49",
            ["Lukas", "Leon", "Finn", "Jonas", "Paul", "Felix", "Maximilian", "Elias", "Noah", "Ben"],
            ["Mia", "Emma", "Hannah", "Lea", "Sophie", "Lena", "Anna", "Marie", "Laura", "Johanna"],
            ["Muller", "Schmidt", "Schneider", "Fischer", "Weber", "Meyer", "Wagner", "Becker", "Schulz", "Hoffmann"]),
        new("Brazil", "+55",
            ["Joao", "Pedro", "Lucas", "Gabriel", "Rafael", "Gustavo", "Mateus", "Felipe", "Bruno", "Thiago"],
            ["Ana", "Beatriz", "Julia", "Larissa", "Mariana", "Camila", "Leticia", "Amanda", "Bruna", "Fernanda"],
            ["Silva", "Santos", "Oliveira", "Souza", "Rodrigues", "Ferreira", "Alves", "Pereira", "Lima", "Gomes"]),
        new("Japan", "+81",
            ["Haruto", "Yuto", "Sota", "Riku", "Hinata", "Kaito", "Ren", "Takumi", "Daiki", "Shota"],
            ["Yui", "Hina", "Sakura", "Aoi", "Rin", "Mei", "Yuna", "Koharu", "Miyu", "Akari"],
            ["Sato", "Suzuki", "Takahashi", "Tanaka", "Watanabe", "Ito", "Yamamoto", "Nakamura", "Kobayashi", "Kato"]),
        new("India", "+91",
            ["Aarav", "Vivaan", "Aditya", "Arjun", "Rohan", "Karan", "Rahul", "Vikram", "Ishaan", "Siddharth"],
            ["Aanya", "Diya", "Priya", "Ananya", "Kavya", "Riya", "Sneha", "Pooja", "Isha", "Meera"],
            ["Sharma", "Patel", "Singh", "Kumar", "Gupta", "Reddy", "Iyer", "Nair", "Das", "Joshi"]),
    ];
}
