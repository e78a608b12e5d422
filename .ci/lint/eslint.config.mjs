// The script UI runs in the game's own engine (no browser, no Node): its globals are the console and the timers the
// host gives, and the game types it exposes by name; the rest comes through the launcher object handed to main().
import js from '@eslint/js';

export default [
  { ...js.configs.recommended, files: ['**/*.mjs'] },
  {
    files: ['**/*.mjs'],
    languageOptions: {
      ecmaVersion: 2022,
      sourceType: 'module',
      globals: {
        // The host's timers and console.
        console: 'readonly', setTimeout: 'readonly', setInterval: 'readonly', clearTimeout: 'readonly', clearInterval: 'readonly',
        // The game types the host exposes to scripts (a script that uses another one adds it here).
        AdSdk: 'readonly', AndroidGameServices: 'readonly', BattleItemDeploy: 'readonly', DebugGUI: 'readonly',
        MonsterDeploy: 'readonly', SkillDeploy: 'readonly', UIModelHelper: 'readonly',
        CharacterDeploy: 'readonly', EFightMode: 'readonly', ELocalPlayerDps: 'readonly', EPlayMode: 'readonly',
        EnumResolution: 'readonly', FightData: 'readonly', FirstStart: 'readonly', GunDeploy: 'readonly',
        HeroProps: 'readonly', Input: 'readonly', JSManager: 'readonly', JsAdEvent: 'readonly', JsEvent: 'readonly',
        KeyCode: 'readonly', LoadSceneMode: 'readonly', LocalStorage: 'readonly', MissionDeploy: 'readonly',
        MonsterProps: 'readonly', ObjectHelper: 'readonly', ServiceScreen: 'readonly', Sound: 'readonly',
        SpawnDailyPoolDeploy: 'readonly', UIButton: 'readonly', UIDataTransfer: 'readonly',
        UIEventData_ToGame: 'readonly', UIEventToGame: 'readonly', UIImage: 'readonly', UISlider: 'readonly',
        UIText: 'readonly', UIToggle: 'readonly', UIWidget: 'readonly', XGameSetting: 'readonly',
        XResource: 'readonly',
      },
    },
    rules: {
      'no-unused-vars': ['error', { args: 'none' }],
      eqeqeq: ['error', 'smart'],
      'no-var': 'error',
      'prefer-const': 'error',
    },
  },
];
