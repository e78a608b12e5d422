// The script UI's own texts in the three shipped language branches. A missing text falls back to English, then
// to its key. The Arabic texts are laid out right to left by the text widgets when the branch is "ar_AE".
const texts = {
  en_US: {
    missions: 'Missions', modes: 'Fight mode', squad: 'Squad', settings: 'Settings', start: 'Start battle',
    back: 'Back', done: 'Done', heroes: 'Heroes (up to 3)', guns: 'Gun of the selected hero', sound: 'Sound effects',
    music: 'Music', fps30: '30 frames per second', quality: 'Quality', language: 'Language', low: 'Low', mid: 'Mid',
    high: 'High', paused: 'Paused', resume: 'Resume', leave: 'Leave battle', shop: 'Shop', nextWave: 'Next wave',
    revive: 'Revive?', reviveAd: 'Watch an ad to revive', giveUp: 'Give up', victory: 'Victory', defeat: 'Defeat',
    continue: 'Continue', wave: 'Wave', gold: 'Gold', materials: 'Materials', kills: 'Kills', hp: 'HP',
    monsters: 'Monsters', dps: 'Damage per second', time: 'Time', best: 'Best', locked: 'locked', bought: 'owned',
    noGold: 'Not enough gold', reviveBody: 'Your squad has fallen. One revive per battle.', adFailed: 'No ad to show right now. Try again?',
    adSkipped: 'Skipped: no revive. Watch to the end?',
    Normal: 'Normal', Endless: 'Endless', KillMatch: 'Kill match', DailyMission: 'Daily mission',
    EndlessSurvivor: 'Endless survivor', SurvivalChallenge: 'Survival challenge',
    on: 'On', off: 'Off', range: 'Range', fireRate: 'Fire rate', clip: 'Clip', crit: 'Critical',
    squadHelp: 'Tap a hero with + to add it (up to 3). Tap a hero in the squad to choose its gun; tap it again to take it out.',
  },
  zh_CN: {
    missions: '关卡', modes: '战斗模式', squad: '小队', settings: '设置', start: '开始战斗', back: '返回', done: '完成',
    heroes: '英雄（最多3名）', guns: '所选英雄的枪', sound: '音效', music: '音乐', fps30: '每秒30帧', quality: '画质',
    language: '语言', low: '低', mid: '中', high: '高', paused: '暂停', resume: '继续', leave: '离开战斗', shop: '商店',
    nextWave: '下一波', revive: '复活？', reviveAd: '观看广告复活', giveUp: '放弃', victory: '胜利', defeat: '失败',
    continue: '继续', wave: '波次', gold: '金币', materials: '材料', kills: '击杀', hp: '生命', monsters: '怪物',
    dps: '每秒伤害', time: '时间', best: '最佳', locked: '未解锁', bought: '已有', noGold: '金币不足',
    reviveBody: '你的小队倒下了。每场战斗可复活一次。', adFailed: '现在没有可播放的广告。再试一次？', adSkipped: '已跳过：未复活。看完广告？',
    Normal: '普通', Endless: '无尽', KillMatch: '击杀赛', DailyMission: '每日任务', EndlessSurvivor: '无尽生存',
    SurvivalChallenge: '生存挑战', on: '开', off: '关', range: '射程', fireRate: '射速', clip: '弹匣', crit: '暴击',
    squadHelp: '点击带 + 的英雄加入小队（最多3名）。点击小队中的英雄为其选枪，再点一次将其移出。',
  },
  ar_AE: {
    missions: 'المهمات', modes: 'نمط القتال', squad: 'الفريق', settings: 'الإعدادات', start: 'ابدأ المعركة',
    back: 'رجوع', done: 'تم', heroes: 'الأبطال', guns: 'سلاح البطل', sound: 'المؤثرات', music: 'الموسيقى',
    fps30: 'ثلاثون إطارا', quality: 'الجودة', language: 'اللغة', low: 'منخفضة', mid: 'متوسطة', high: 'عالية',
    paused: 'إيقاف مؤقت', resume: 'استئناف', leave: 'مغادرة المعركة', shop: 'المتجر', nextWave: 'الموجة التالية',
    revive: 'إحياء؟', reviveAd: 'شاهد إعلانا للإحياء', giveUp: 'استسلام', victory: 'نصر', defeat: 'هزيمة',
    continue: 'متابعة', wave: 'الموجة', gold: 'ذهب', materials: 'مواد', kills: 'قتلى', hp: 'الصحة', monsters: 'الوحوش',
    dps: 'الضرر في الثانية', time: 'الوقت', best: 'الأفضل', locked: 'مقفل', bought: 'مملوك', noGold: 'لا يكفي الذهب',
    reviveBody: 'سقط فريقك. إحياء واحد لكل معركة.', adFailed: 'لا يوجد إعلان الآن. حاول مجددا؟', adSkipped: 'تم التخطي: لا إحياء. شاهد حتى النهاية؟',
    Normal: 'عادي', Endless: 'بلا نهاية', KillMatch: 'مباراة القتل', DailyMission: 'المهمة اليومية',
    EndlessSurvivor: 'النجاة بلا نهاية', SurvivalChallenge: 'تحدي البقاء', on: 'تشغيل', off: 'إيقاف', range: 'المدى',
    fireRate: 'معدل الإطلاق', clip: 'المخزن', crit: 'ضربة حرجة',
    squadHelp: 'اضغط على بطل عليه + لإضافته (حتى 3). اضغط على بطل في الفريق لاختيار سلاحه، واضغط مرة أخرى لإخراجه.',
  },
};

/**
 * The languages the settings screen offers, in the order their buttons join its keyboard focus. A
 * branch does three jobs: it picks the table in texts, it is the value kept in the save and set as
 * XGameSetting.LanguageBranch, and it names the template's button, so 'zh_CN' needs a child called
 * 'Language_zh_CN'. The names are written as they stand, not passed through t(), so a player can
 * find their own language whatever the current one is. An entry with rtl has its button's text
 * field switched to Arabic layout; the others leave it out.
 */
export const LANGUAGES = [
  { branch: 'en_US', name: 'English' },
  { branch: 'zh_CN', name: '中文' },
  { branch: 'ar_AE', name: 'العربية', rtl: true },
];

/**
 * Looks a key up in two steps, first the table, then the text, so a gap in a translation costs one
 * line and not the screen. Keys are case-sensitive: the settings screen lowers 'Low' to 'low'
 * before asking.
 */
export function t(key) {
  // Read at each call and not kept, so a language change counts from the next call. Texts already
  // on a screen stay as they were, which is why setLanguage applies the branch first and then
  // opens the screen again.
  const branch = XGameSetting.LanguageBranch;
  // A branch without a table, or none set yet, takes the whole English one, so the lookup below
  // has an object to read.
  const table = texts[branch] ?? texts.en_US;
  // Only a null or undefined entry falls through; an empty text would be kept. With 'zh_CN',
  // 'victory' gives '胜利', while a key in neither table comes back unchanged and shows on the
  // screen.
  return table[key] ?? texts.en_US[key] ?? key;
}
