/*
 * Holds the whole script of the sample arc as static data: who is drawn on each page, where and
 * when, and what is said in three languages. One private method per chapter assembles its pages
 * through two short helpers, and the book list calls those methods once, when the type is
 * initialised. SampleComicBuilder then walks the books and chapters to plan pages, paint covers
 * and write the catalog, reading the same objects from several threads, so nothing may change them
 * after they are built. The build stamp does not include the story text, so an edit here reaches
 * an already built folder only when SampleComicBuilder.Version is raised.
 */
using ContentKit.Art;

namespace ContentKit.Samples;

/// <summary>
/// The sample arc "The Pond Stories": Pip the frog, Olly the owl, Thistle the hedgehog, Shelly the
/// snail and Twinkle, a fallen star. Every line is written in English, Russian and Ukrainian.
/// </summary>
public static class SampleStory
{
    /// <summary>
    /// One-letter aliases keep each script row short enough to read as a storyboard. The narrator
    /// differs from the other figures: it speaks lines but is not listed in any page's cast,
    /// because a cast names the characters on the page. Keep to that when adding pages.
    /// </summary>
    private const Figure N = Figure.Narrator;
    private const Figure F = Figure.Frog;
    /// <summary>
    /// Olly is female in all three languages ("She flies there", "Она летает", "Вона літає"), so
    /// new lines must agree with that.
    /// </summary>
    private const Figure O = Figure.Owl;
    /// <summary>
    /// Thistle speaks as a male in Russian and Ukrainian ("Я готов", "Я готовий"), even though the
    /// Russian and Ukrainian name itself has a feminine ending.
    /// </summary>
    private const Figure H = Figure.Hedgehog;
    /// <summary>
    /// Shelly's grammatical gender depends on the language: feminine in Russian ("я собирала
    /// листья") but masculine in Ukrainian ("я збирав листя"), following the word for snail in
    /// each. Do not carry verb endings over from one to the other.
    /// </summary>
    private const Figure S = Figure.Snail;
    /// <summary>
    /// Twinkle appears only in the first book: she returns to the sky in its fourth chapter, and no
    /// cast or line of the second book uses her.
    /// </summary>
    private const Figure T = Figure.Star;

    /// <summary>
    /// The three-letter time aliases line up in the page rows, and as constants they can be used by
    /// the chapter methods while the static properties below are still being initialised.
    /// </summary>
    private const TimeOfDay Day = TimeOfDay.Day;
    /// <summary>
    /// Evening also stands for dawn: the sunrise pages of "Home in the Sky" use it for their pink
    /// and gold sky, so a change to how evening is painted shows there too.
    /// </summary>
    private const TimeOfDay Eve = TimeOfDay.Evening;
    private const TimeOfDay Nig = TimeOfDay.Night;

    /// <summary>
    /// BuildCatalog uses only the English text as the arc's name, whereas book and chapter names go
    /// into the catalog in every language. Rewording the English therefore renames the arc in the
    /// catalog; rewording the Russian or Ukrainian does not.
    /// </summary>
    public static Localized ArcName { get; } = new("The Pond Stories", "Истории у пруда", "Історії біля ставка");

    /// <summary>Label of the title page ("Chapter 3").</summary>
    public static Localized ChapterLabel { get; } = new("Chapter", "Глава", "Розділ");

    /// <summary>
    /// Built once, at type initialisation, in textual order. The chapter methods may use constants
    /// and the helpers, but a static property declared below this one would still be null when they
    /// run. The leading number names the cover file, so it must be unique: book 2 is written to
    /// covers/book2.png. The third book has an empty chapter list on purpose of its data: it adds
    /// no pages or chapter images, yet still gets a cover and a catalog entry. Scene, time and
    /// figures here belong to the book itself, separate from those of its pages.
    /// </summary>
    public static IReadOnlyList<BookScript> Books { get; } =
    [
        new BookScript(1, new("The Lost Star", "Потерянная звезда", "Загублена зірка"), Scene.Hill, Nig, [F, T, O], [Book1Chapter1(), Book1Chapter2(), Book1Chapter3(), Book1Chapter4()]),
        new BookScript(2, new("The Great Rain", "Большой дождь", "Велика злива"), Scene.Rain, Day, [F, H, S], [Book2Chapter1(), Book2Chapter2(), Book2Chapter3()]),
        new BookScript(3, new("The Winter Secret", "Зимний секрет", "Зимова таємниця"), Scene.Snow, Day, [F, O, H], []),
    ];

    /// <summary>
    /// Flattens the books in order, giving 4 + 3 + 0 = 7 chapters. The query runs again on each
    /// enumeration but returns the chapter objects already held by the books, not new ones; calling
    /// a chapter method directly would create a second copy. Chapter keys have to be unique across
    /// this sequence, since they name the page folders and image files and the lookup by key takes
    /// the first match.
    /// </summary>
    public static IEnumerable<ChapterScript> AllChapters => Books.SelectMany(b => b.Chapters);

    /// <summary>
    /// The three texts are told apart by position alone, always English, Russian, Ukrainian. All
    /// are plain strings, so swapping two still compiles and puts the wrong language on the pages.
    /// The page plan and its art are made once and copied for each language, so the three texts are
    /// alternatives over one picture and have to suit the same scene. For instance, the frog's
    /// "Good night, Twinkle.", "Спокойной ночи, Искорка." and "Добраніч, Іскорко." are drawn on
    /// three copies of the same pond.
    /// </summary>
    private static DialogueLine L(Figure who, string en, string ru, string uk) => new(who, new Localized(en, ru, uk));

    /// <summary>
    /// Builds one story page from its setting, the figures on it and its lines in reading order.
    /// Each speaker other than the narrator must also be in the cast; the compiler does not check
    /// this. The reverse is not required: a figure may be in the cast and stay silent, as the frog
    /// does when the owl and the hedgehog talk at the foot of the Tall Hill. Pages here carry two
    /// or three lines and one to four figures; calling it with no lines compiles and yields an
    /// empty array.
    /// </summary>
    private static PageScript P(Scene scene, TimeOfDay time, Figure[] cast, params DialogueLine[] lines) => new(scene, time, cast, lines);

    /// <summary>
    /// Scripts start after the title page, which is drawn separately as page index 0. The script at
    /// list position i becomes page index i + 1 and file number i + 2, so these nine scripts fill
    /// page_02.jpg to page_10.jpg. With MaxPagesPerChapter set to 3, only the title and the first
    /// two scripts are drawn. Inserting a script in the middle renames the later pages and also
    /// changes their random seed, which is derived from the chapter key and page index, so their
    /// art can change too. The catalog marks this chapter, b1c1, as preloaded.
    /// </summary>
    private static ChapterScript Book1Chapter1() => new(1, 1, new("A Light in the Reeds", "Огонёк в камышах", "Вогник в очереті"),
    [
        P(Scene.Pond, Eve, [F],
            L(N, "Every evening, Pip the frog sat on his lily pad and counted the stars.", "Каждый вечер лягушонок Пип сидел на своём листе кувшинки и считал звёзды.", "Щовечора Піп сидів на своєму листку латаття й рахував зірки."),
            L(F, "One hundred and one, one hundred and two…", "Сто одна, сто две…", "Сто одна, сто дві…")),
        P(Scene.Pond, Nig, [F],
            L(N, "But tonight one star fell down — right into the reeds!", "Но этой ночью одна звезда упала — прямо в камыши!", "Але цієї ночі одна зірка впала — просто в очерет!"),
            L(F, "Whoa! Did the sky just drop something?", "Ого! Небо что-то уронило?", "Ого! Небо щось упустило?")),
        P(Scene.Reeds, Nig, [F, T],
            L(F, "Hello? Is anybody there?", "Эй! Тут кто-нибудь есть?", "Агов! Тут хтось є?"),
            L(T, "Sniff… over here…", "Шмыг… я здесь…", "Шмиг… я тут…")),
        P(Scene.Reeds, Nig, [F, T],
            L(F, "You're a star! A real, tiny star!", "Ты звезда! Настоящая маленькая звезда!", "Ти зірка! Справжня маленька зірочка!"),
            L(T, "My name is Twinkle. I slipped off the edge of the sky.", "Меня зовут Искорка. Я соскользнула с края неба.", "Мене звати Іскорка. Я зісковзнула з краю неба.")),
        P(Scene.Reeds, Nig, [F, T],
            L(T, "Now I can't find my way back up.", "А теперь я не знаю, как вернуться наверх.", "А тепер я не знаю, як повернутися нагору."),
            L(F, "Don't cry. We'll think of something.", "Не плачь. Мы что-нибудь придумаем.", "Не плач. Ми щось вигадаємо.")),
        P(Scene.Pond, Nig, [F, T],
            L(F, "I can jump very high… almost to the willow.", "Я умею прыгать очень высоко… почти до ивы.", "Я вмію стрибати дуже високо… майже до верби."),
            L(T, "The sky is much higher than a willow, Pip.", "Небо гораздо выше ивы, Пип.", "Небо набагато вище за вербу, Піпе.")),
        P(Scene.Pond, Nig, [F, T],
            L(F, "Then we need someone who knows the sky.", "Тогда нам нужен тот, кто знает небо.", "Тоді нам потрібен той, хто знає небо."),
            L(T, "Who knows the sky?", "А кто знает небо?", "А хто знає небо?"),
            L(F, "Olly the owl! She flies there every night.", "Сова Олли! Она летает там каждую ночь.", "Сова Оллі! Вона літає там щоночі.")),
        P(Scene.Forest, Nig, [F, T],
            L(N, "So the frog and the little star set off into the dark forest.", "И вот лягушонок и маленькая звезда отправились в тёмный лес.", "І ось Піп і маленька зірка вирушили в темний ліс."),
            L(T, "I'll shine the way for us.", "Я буду освещать нам дорогу.", "Я освітлюватиму нам дорогу.")),
        P(Scene.Forest, Nig, [F, T, O],
            L(O, "Who-o-o is walking in my forest so late?", "Кто-о-о это гуляет по моему лесу так поздно?", "Хто-о-о це гуляє моїм лісом так пізно?"),
            L(F, "It's me, Pip! And we need your help.", "Это я, Пип! И нам нужна твоя помощь.", "Це я, Піп! І нам потрібна твоя допомога.")),
    ]);

    /// <summary>
    /// Ten scripts, ending at page_11.jpg. The third gives both of its lines to the owl, so the
    /// number of lines on a page says nothing about the number of speakers. The hedgehog is first
    /// cast in the fifth script, where the narrator introduces him; keep him out of earlier casts,
    /// or he appears before the others meet him.
    /// </summary>
    private static ChapterScript Book1Chapter2() => new(1, 2, new("Olly Knows the Way", "Олли знает дорогу", "Оллі знає дорогу"),
    [
        P(Scene.Forest, Nig, [O, T, F],
            L(O, "A star in my forest! What a rare guest.", "Звезда в моём лесу! Какая редкая гостья.", "Зірка в моєму лісі! Яка рідкісна гостя."),
            L(T, "Please, Olly, can you take me home?", "Пожалуйста, Олли, ты отнесёшь меня домой?", "Будь ласка, Оллі, ти віднесеш мене додому?")),
        P(Scene.Forest, Nig, [O, T],
            L(O, "I fly high, little one, but not as high as the stars.", "Я летаю высоко, малышка, но не так высоко, как звёзды.", "Я літаю високо, маленька, але не так високо, як зорі."),
            L(T, "Oh… then I'll stay down here forever.", "Ох… значит, я останусь здесь навсегда.", "Ох… отже, я залишуся тут назавжди.")),
        P(Scene.Forest, Nig, [O, F, T],
            L(O, "Wait. There is an old story about the Tall Hill.", "Погоди. Есть старая сказка о Высоком холме.", "Зачекай. Є стара казка про Високий пагорб."),
            L(O, "On its top, the sky comes down to touch the grass.", "На его вершине небо опускается и касается травы.", "На його вершині небо спускається й торкається трави.")),
        P(Scene.Forest, Nig, [F, O],
            L(F, "Then let's go to the Tall Hill!", "Тогда пойдём к Высокому холму!", "Тоді ходімо до Високого пагорба!"),
            L(O, "It's far. We must cross the meadow and the old bridge.", "Это далеко. Нужно перейти луг и старый мост.", "Це далеко. Треба перейти луг і старий міст.")),
        P(Scene.Meadow, Nig, [O, F, T, H],
            L(N, "On the meadow they met Thistle the hedgehog.", "На лугу они встретили ёжика Колючку.", "На лузі вони зустріли їжачка Колючку."),
            L(H, "Where are you all going in the middle of the night?", "Куда это вы все идёте посреди ночи?", "Куди це ви всі йдете посеред ночі?")),
        P(Scene.Meadow, Nig, [H, T],
            L(T, "To the Tall Hill. I want to go home to the sky.", "К Высокому холму. Я хочу домой, на небо.", "До Високого пагорба. Я хочу додому, на небо."),
            L(H, "Then take my lantern. The path is full of holes.", "Тогда возьмите мой фонарик. На тропинке много ям.", "Тоді візьміть мій ліхтарик. На стежці багато ям.")),
        P(Scene.Meadow, Nig, [F, H, T],
            L(F, "Come with us, Thistle!", "Пойдём с нами, Колючка!", "Ходімо з нами, Колючко!"),
            L(H, "Me? Well… all right. Adventures are good for spines.", "Я? Ну… ладно. Приключения полезны для иголок.", "Я? Ну… гаразд. Пригоди корисні для голочок.")),
        P(Scene.River, Nig, [O, F, H, T],
            L(N, "At last they reached the old bridge over the river.", "Наконец они дошли до старого моста через реку.", "Нарешті вони дійшли до старого мосту через річку."),
            L(F, "It creaks… and it wobbles!", "Он скрипит… и шатается!", "Він рипить… і хитається!")),
        P(Scene.River, Nig, [O, F, T],
            L(O, "I'll fly above you. Step where I point.", "Я полечу над вами. Ступайте туда, куда я покажу.", "Я летітиму над вами. Ступайте туди, куди я покажу."),
            L(T, "One step, two steps… we made it!", "Шаг, ещё шаг… мы перешли!", "Крок, ще крок… ми перейшли!")),
        P(Scene.Hill, Nig, [O, F, H, T],
            L(O, "And there it is — the Tall Hill.", "А вот и он — Высокий холм.", "А ось і він — Високий пагорб."),
            L(H, "It's so tall the top is lost in the stars.", "Он такой высокий, что вершина теряется в звёздах.", "Він такий високий, що вершина губиться серед зірок.")),
    ]);

    /// <summary>
    /// The cast is who is pictured, not who is travelling. From the fourth script on the party
    /// numbers five, yet each page shows at most four of them; the sixth, for example, leaves out
    /// the star although she is still climbing with them. The snail joins in the second script, and
    /// her secret about dawn in the fourth sets up the next chapter, so the two must stay
    /// consistent.
    /// </summary>
    private static ChapterScript Book1Chapter3() => new(1, 3, new("Over the Hill", "За холмом", "За пагорбом"),
    [
        P(Scene.Hill, Nig, [F, O, H, T],
            L(F, "It's so steep! My legs are shaking.", "Какой крутой! У меня дрожат лапки.", "Який крутий! У мене тремтять лапки."),
            L(H, "Hold on to my spines. Gently!", "Держись за мои иголки. Осторожно!", "Тримайся за мої голочки. Обережно!")),
        P(Scene.Hill, Nig, [S, F],
            L(N, "Halfway up, they met Shelly the snail.", "На полпути им встретилась улитка Шелли.", "На півдорозі їм зустрівся равлик Шеллі."),
            L(S, "Slow down, travellers. Where are you hurrying?", "Не спешите, путники. Куда вы так торопитесь?", "Не поспішайте, мандрівники. Куди ви так квапитеся?")),
        P(Scene.Hill, Nig, [S, T],
            L(T, "To the top. The sky is waiting for me.", "На вершину. Меня ждёт небо.", "На вершину. Мене чекає небо."),
            L(S, "I have been climbing this hill for a whole year.", "Я ползу на этот холм уже целый год.", "Я повзу на цей пагорб уже цілий рік."),
            L(S, "Take me with you, and I'll tell you a secret.", "Возьмите меня с собой, и я открою вам секрет.", "Візьміть мене з собою, і я відкрию вам таємницю.")),
        P(Scene.Hill, Nig, [F, S],
            L(F, "Climb on my back, Shelly!", "Забирайся ко мне на спину, Шелли!", "Залазь мені на спину, Шеллі!"),
            L(S, "The secret is this: stars can only go home at dawn.", "Секрет вот в чём: звёзды возвращаются домой только на рассвете.", "Таємниця ось у чому: зірки повертаються додому лише на світанку.")),
        P(Scene.Hill, Nig, [T, O],
            L(T, "At dawn? But then all the stars go to sleep!", "На рассвете? Но ведь тогда все звёзды ложатся спать!", "На світанку? Але ж тоді всі зірки лягають спати!"),
            L(O, "Exactly. The sky opens its door for them.", "Вот именно. Небо открывает для них дверь.", "Саме так. Небо відчиняє для них двері.")),
        P(Scene.Hill, Nig, [F, O, H, S],
            L(N, "They climbed and climbed until the grass ended.", "Они карабкались всё выше, пока не закончилась трава.", "Вони дерлися все вище, аж поки не скінчилася трава."),
            L(H, "I can't go any further… my paws are tired.", "Я больше не могу… лапки устали.", "Я більше не можу… лапки втомилися.")),
        P(Scene.Hill, Nig, [F, H, T],
            L(F, "We're almost there. Look how bright Twinkle is!", "Мы почти пришли. Посмотри, как ярко светит Искорка!", "Ми майже прийшли. Подивись, як яскраво світить Іскорка!"),
            L(T, "I shine brighter when my friends are near.", "Я свечу ярче, когда рядом друзья.", "Я сяю яскравіше, коли поруч друзі.")),
        P(Scene.Sky, Nig, [F, O, T],
            L(N, "At the very top the sky hung so low that they could almost touch it.", "На самой вершине небо висело так низко, что его почти можно было потрогать.", "На самій вершині небо висіло так низько, що його майже можна було торкнутися."),
            L(O, "Quiet, everyone. Listen to the stars.", "Тише, все. Послушайте звёзды.", "Тихіше, всі. Послухайте зорі.")),
        P(Scene.Hill, Nig, [F, T],
            L(F, "Now we wait for the dawn.", "Теперь будем ждать рассвета.", "Тепер чекатимемо світанку."),
            L(T, "Will you wait with me?", "Вы подождёте со мной?", "Ви почекаєте зі мною?"),
            L(F, "Of course. That's what friends are for.", "Конечно. Для этого и нужны друзья.", "Звісно. Для цього й потрібні друзі.")),
    ]);

    /// <summary>
    /// Time moves from night through dawn (scripts two to six, set with the evening value) to day
    /// in the seventh, then evening and night again. The eighth script deliberately mirrors the
    /// opening page of the first chapter: same pond, evening and lone frog, and the same counting
    /// line word for word in each language, so edit both together. The catalog gives b1c4 a release
    /// 2 days and 5 hours after the generation time, along with notification keys such as
    /// Notification_b1c4_Title. Those depend on the chapter key, so renumbering this chapter would
    /// move or drop them.
    /// </summary>
    private static ChapterScript Book1Chapter4() => new(1, 4, new("Home in the Sky", "Домой на небо", "Додому на небо"),
    [
        P(Scene.Hill, Nig, [F, O, H, S],
            L(N, "They waited all night, wrapped in Olly's warm wings.", "Всю ночь они ждали, укутавшись в тёплые крылья Олли.", "Цілу ніч вони чекали, загорнувшись у теплі крила Оллі."),
            L(H, "Is it dawn yet?", "Уже рассвет?", "Вже світанок?"),
            L(O, "Not yet. Sleep a little.", "Ещё нет. Поспи немного.", "Ще ні. Поспи трохи.")),
        P(Scene.Hill, Eve, [T, F],
            L(N, "Then the sky turned pink and gold.", "Потом небо стало розовым и золотым.", "Потім небо стало рожевим і золотим."),
            L(T, "It's time! I can feel the sky calling me.", "Пора! Я чувствую, как небо зовёт меня.", "Час! Я відчуваю, як небо кличе мене.")),
        P(Scene.Hill, Eve, [T, F],
            L(T, "Pip, I'm scared to go alone.", "Пип, мне страшно лететь одной.", "Піпе, мені страшно летіти самій."),
            L(F, "Then I'll give you my biggest jump!", "Тогда я подарю тебе свой самый большой прыжок!", "Тоді я подарую тобі свій найбільший стрибок!")),
        P(Scene.Hill, Eve, [F, T, O],
            L(N, "Pip jumped higher than ever before.", "Пип прыгнул выше, чем когда-либо прежде.", "Піп стрибнув вище, ніж будь-коли."),
            L(O, "And I'll carry you the rest of the way!", "А остаток пути я тебя донесу!", "А решту шляху я тебе донесу!")),
        P(Scene.Sky, Eve, [O, T],
            L(T, "I see them! My sisters are waving to me!", "Я их вижу! Мои сёстры машут мне!", "Я їх бачу! Мої сестри махають мені!"),
            L(O, "Go on, little star. Go home.", "Лети, маленькая звезда. Лети домой.", "Лети, маленька зірко. Лети додому.")),
        P(Scene.Sky, Eve, [T],
            L(T, "Thank you, Olly! Thank you, everyone!", "Спасибо, Олли! Спасибо всем!", "Дякую, Оллі! Дякую всім!"),
            L(N, "And Twinkle took her place in the sky.", "И Искорка заняла своё место на небе.", "І Іскорка посіла своє місце на небі.")),
        P(Scene.Hill, Day, [F, H, S, O],
            L(H, "She's gone… I already miss her.", "Она улетела… Я уже скучаю.", "Вона полетіла… Я вже сумую."),
            L(S, "Stars don't leave. They just shine from further away.", "Звёзды не уходят. Они просто светят издалека.", "Зірки не зникають. Вони просто світять здалеку.")),
        P(Scene.Pond, Eve, [F],
            L(N, "That evening Pip sat on his lily pad again.", "В тот вечер Пип снова сидел на своём листе кувшинки.", "Того вечора Піп знову сидів на своєму листку латаття."),
            L(F, "One hundred and one, one hundred and two…", "Сто одна, сто две…", "Сто одна, сто дві…")),
        P(Scene.Pond, Nig, [F],
            L(N, "And one small star winked at him.", "И одна маленькая звёздочка подмигнула ему.", "І одна маленька зірочка підморгнула йому."),
            L(F, "Good night, Twinkle.", "Спокойной ночи, Искорка.", "Добраніч, Іскорко.")),
        P(Scene.Pond, Nig, [F],
            L(F, "See you tomorrow, little star.", "До завтра, маленькая звезда.", "До завтра, маленька зірко."),
            L(N, "The End.", "Конец.", "Кінець.")),
    ]);

    /// <summary>
    /// The weather is carried by the scene, not by the time of day: the first four scripts use the
    /// pond and meadow, and the last five use the rain scene, still by day until the ninth turns to
    /// night. That night leads into the morning that opens the next chapter. The leaves the snail
    /// carries in the third script become the boat there.
    /// </summary>
    private static ChapterScript Book2Chapter1() => new(2, 1, new("Clouds Gather", "Собираются тучи", "Збираються хмари"),
    [
        P(Scene.Pond, Day, [F, O],
            L(N, "It was a sunny morning at the pond.", "У пруда было солнечное утро.", "Біля ставка був сонячний ранок."),
            L(F, "What a perfect day for a swim!", "Какой чудесный день для купания!", "Який чудовий день для купання!")),
        P(Scene.Pond, Day, [O, F],
            L(O, "Enjoy it, Pip. My feathers say rain is coming.", "Радуйся, Пип. Мои перья говорят, что будет дождь.", "Тішся, Піпе. Моє пір'я каже, що буде дощ."),
            L(F, "Rain? Frogs love rain!", "Дождь? Лягушки обожают дождь!", "Дощ? Жаби обожнюють дощ!")),
        P(Scene.Meadow, Day, [H, S],
            L(H, "Shelly, why are you carrying all those leaves?", "Шелли, зачем ты тащишь столько листьев?", "Шеллі, навіщо ти тягнеш стільки листя?"),
            L(S, "A big rain is coming. A very big one.", "Идёт большой дождь. Очень большой.", "Насувається велика злива. Дуже велика.")),
        P(Scene.Meadow, Day, [H, S],
            L(H, "How do you know?", "Откуда ты знаешь?", "Звідки ти знаєш?"),
            L(S, "Snails always know. We feel it in our shells.", "Улитки всегда знают. Мы чувствуем это раковиной.", "Равлики завжди знають. Ми відчуваємо це мушлею.")),
        P(Scene.Rain, Day, [F, O, H],
            L(N, "By noon, grey clouds covered the whole sky.", "К полудню серые тучи затянули всё небо.", "До полудня сірі хмари затягли все небо."),
            L(F, "Where did the sun go?", "Куда делось солнце?", "Куди поділося сонце?")),
        P(Scene.Rain, Day, [F, O, H],
            L(N, "Then the first drops fell: plip, plop, plip!", "И тут упали первые капли: кап, кап, кап!", "І тут упали перші краплі: кап, кап, кап!"),
            L(F, "Hooray! Rain!", "Ура! Дождь!", "Ура! Дощ!")),
        P(Scene.Rain, Day, [O, H],
            L(O, "This is not an ordinary rain. Everyone, find shelter!", "Это не обычный дождь. Все в укрытие!", "Це не звичайний дощ. Усі в укриття!"),
            L(H, "My burrow is already filling with water!", "Мою норку уже заливает водой!", "Мою нірку вже заливає водою!")),
        P(Scene.Rain, Day, [F, O, H, S],
            L(N, "The rain poured all day and all night.", "Дождь лил весь день и всю ночь.", "Дощ лив цілий день і цілу ніч."),
            L(S, "I told you. A very big rain.", "Я же говорила. Очень большой дождь.", "Я ж казав. Дуже велика злива.")),
        P(Scene.Rain, Nig, [F, O],
            L(F, "Olly, the pond is getting bigger and bigger.", "Олли, пруд становится всё больше и больше.", "Оллі, ставок стає дедалі більшим."),
            L(O, "By morning it will reach the meadow. We need a plan.", "К утру он дойдёт до луга. Нам нужен план.", "До ранку він дійде до лугу. Нам потрібен план.")),
    ]);

    /// <summary>
    /// The flooded meadow is never shown with the meadow scene: the first four scripts stay in the
    /// rain, the next three use the river for the sailing, and the last two land in the village.
    /// The snail's line about collecting leaves refers back to the previous chapter, and the
    /// closing line about more trips is picked up by the three days of ferrying that open the next
    /// one.
    /// </summary>
    private static ChapterScript Book2Chapter2() => new(2, 2, new("The Boat of Leaves", "Лодка из листьев", "Човен із листя"),
    [
        P(Scene.Rain, Day, [F, O, S],
            L(N, "In the morning the meadow was one big lake.", "Утром луг превратился в одно большое озеро.", "Уранці луг перетворився на одне велике озеро."),
            L(F, "I can swim, but Thistle and Shelly can't!", "Я умею плавать, а Колючка и Шелли — нет!", "Я вмію плавати, а Колючка й Шеллі — ні!")),
        P(Scene.Rain, Day, [S, O],
            L(S, "That's why I collected leaves. We'll build a boat.", "Вот зачем я собирала листья. Мы построим лодку.", "Ось навіщо я збирав листя. Ми збудуємо човен."),
            L(O, "Clever snail! Let's get to work.", "Умница улитка! За работу.", "Який ти розумний, Шеллі! До роботи.")),
        P(Scene.Rain, Day, [F, H],
            L(N, "Pip tied the leaves together with long reeds.", "Пип связал листья длинными стеблями камыша.", "Піп зв'язав листя довгими стеблами очерету."),
            L(H, "Let me poke the holes with my spines!", "Дай я проколю дырочки своими иголками!", "Дай я проколю дірочки своїми голочками!")),
        P(Scene.Rain, Day, [F, H, S],
            L(F, "It floats! Our boat floats!", "Плывёт! Наша лодка плывёт!", "Пливе! Наш човен пливе!"),
            L(S, "Then climb aboard, everyone.", "Тогда все на борт.", "Тоді всі на борт.")),
        P(Scene.River, Day, [F, H, S, O],
            L(N, "The little boat sailed across the flooded meadow.", "Маленькая лодка поплыла по затопленному лугу.", "Маленький човен поплив затопленим лугом."),
            L(O, "I'll fly ahead and look for dry land.", "Я полечу вперёд и поищу сушу.", "Я полечу вперед і пошукаю суходіл.")),
        P(Scene.River, Day, [H, F],
            L(H, "Pip, the water is splashing in!", "Пип, вода заливается внутрь!", "Піпе, вода заливається всередину!"),
            L(F, "Bail it out with your cap, Thistle!", "Вычерпывай её своей шапочкой, Колючка!", "Вичерпуй її своєю шапочкою, Колючко!")),
        P(Scene.River, Day, [O, F],
            L(O, "Land! I see the roofs of the village!", "Земля! Я вижу крыши деревни!", "Земля! Я бачу дахи села!"),
            L(F, "Row, everybody, row!", "Гребите, все гребите!", "Веслуйте, всі веслуйте!")),
        P(Scene.Village, Day, [F, O, H, S],
            L(N, "They landed right by the village well.", "Они причалили прямо у деревенского колодца.", "Вони причалили просто біля сільської криниці."),
            L(H, "Solid ground! I could kiss it!", "Твёрдая земля! Я готов её расцеловать!", "Тверда земля! Я готовий її розцілувати!")),
        P(Scene.Village, Day, [F, O, S],
            L(S, "But what about the other animals at the pond?", "А как же остальные звери у пруда?", "А як же інші звірі біля ставка?"),
            L(F, "Then our boat has more trips to make.", "Значит, нашей лодке ещё плавать и плавать.", "Отже, нашому човну ще плавати й плавати.")),
    ]);

    /// <summary>
    /// Ten scripts, ending at page_11.jpg. The catalog releases b2c3 40 days after the generation
    /// time and gives it notification keys, both chosen by the chapter key, so changing its numbers
    /// would lose them. The rainbow bridge itself is set in the sky scene, by day, in the last
    /// three scripts. The story closes on "To be continued…", which matches the third book being
    /// listed without chapters.
    /// </summary>
    private static ChapterScript Book2Chapter3() => new(2, 3, new("The Rainbow Bridge", "Радужный мост", "Райдужний міст"),
    [
        P(Scene.Village, Day, [F, O],
            L(N, "For three days the boat carried friends to the village.", "Три дня лодка перевозила друзей в деревню.", "Три дні човен перевозив друзів до села."),
            L(F, "That's the last family of beetles. Everyone is safe.", "Это последняя семья жуков. Все спасены.", "Це остання родина жуків. Усі врятовані.")),
        P(Scene.Village, Day, [O, F],
            L(O, "And look — the rain is stopping.", "И смотрите — дождь кончается.", "І погляньте — дощ вщухає."),
            L(F, "I'll almost miss it.", "Мне его даже будет не хватать.", "Мені його навіть бракуватиме.")),
        P(Scene.Meadow, Day, [H, S],
            L(N, "The clouds parted and the sun came out.", "Тучи разошлись, и выглянуло солнце.", "Хмари розійшлися, і визирнуло сонце."),
            L(H, "And what is that, all the colours at once?", "А это что такое, все цвета сразу?", "А це що таке, всі кольори одразу?")),
        P(Scene.Meadow, Day, [S, H],
            L(S, "A rainbow. It is the rain saying thank you.", "Радуга. Это дождь говорит спасибо.", "Веселка. Це дощ каже дякую."),
            L(H, "Thank you, rain!", "Спасибо, дождик!", "Дякую, дощику!")),
        P(Scene.Meadow, Day, [F, O],
            L(F, "It starts right behind the hill! Let's walk on it!", "Она начинается прямо за холмом! Давайте по ней пройдём!", "Вона починається просто за пагорбом! Ходімо по ній!"),
            L(O, "You can't walk on a rainbow, Pip.", "По радуге нельзя ходить, Пип.", "Веселкою не можна ходити, Піпе.")),
        P(Scene.Hill, Day, [F, H],
            L(F, "Who said so? Has anyone ever tried?", "Кто это сказал? Кто-нибудь пробовал?", "Хто це сказав? Хтось пробував?"),
            L(H, "Well… no.", "Ну… нет.", "Ну… ні.")),
        P(Scene.Hill, Day, [F, O, H],
            L(N, "Pip took a deep breath and jumped.", "Пип глубоко вдохнул и прыгнул.", "Піп глибоко вдихнув і стрибнув."),
            L(H, "Pip, wait!", "Пип, подожди!", "Піпе, стривай!")),
        P(Scene.Sky, Day, [F, O],
            L(O, "Pip! You're… standing on it!", "Пип! Ты… стоишь на ней!", "Піпе! Ти… стоїш на ній!"),
            L(F, "It's warm, and it tickles!", "Она тёплая и щекочет лапки!", "Вона тепла й лоскоче лапки!")),
        P(Scene.Sky, Day, [F, O, H, S],
            L(N, "One by one, the friends stepped onto the rainbow bridge.", "Один за другим друзья ступили на радужный мост.", "Один за одним друзі ступили на райдужний міст."),
            L(S, "Where does it lead?", "Куда он ведёт?", "Куди він веде?"),
            L(F, "Let's find out!", "Давайте узнаем!", "Зараз дізнаємося!")),
        P(Scene.Sky, Day, [F, H],
            L(H, "I can see the whole world from here!", "Отсюда виден весь мир!", "Звідси видно весь світ!"),
            L(N, "To be continued…", "Продолжение следует…", "Далі буде…")),
    ]);
}
