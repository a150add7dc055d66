shader: Hidden/TextureCompression
blend: off
passes: ETC2 ASTC
property: DestRectS vector 0.5 0.5 4.5 4.5
// Block compression without compute shaders: drawn over a target of one 128-bit unsigned texel per 4x4 block,
// each fragment encodes its block of the drawn texture (_MainTex). Pass 1 (ETC2) writes ETC2 RGBA8 (EAC alpha,
// then ETC2 RGB), pass 2 (ASTC) ASTC 4x4. DestRectS: see loadBlock.
#version 330
@vertex
in vec3 a_Position;
void main() { gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
@fragment
uniform sampler2D _MainTex;
uniform vec4 DestRectS;
out uvec4 o_Block;
#define SOURCE _MainTex

// ---- block encoders: shared, letter for letter, by the compute kernels and the fallback passes
const int TRIT_CODE[243] = int[](
    0, 1, 2, 4, 5, 6, 8, 9, 10, 16, 17, 18, 20, 21, 22, 24, 25, 26, 3, 7, 11, 19, 23, 27,
    12, 13, 14, 32, 33, 34, 36, 37, 38, 40, 41, 42, 48, 49, 50, 52, 53, 54, 56, 57, 58, 35, 39, 43,
    51, 55, 59, 44, 45, 46, 64, 65, 66, 68, 69, 70, 72, 73, 74, 80, 81, 82, 84, 85, 86, 88, 89, 90,
    67, 71, 75, 83, 87, 91, 76, 77, 78, 128, 129, 130, 132, 133, 134, 136, 137, 138, 144, 145, 146, 148, 149, 150,
    152, 153, 154, 131, 135, 139, 147, 151, 155, 140, 141, 142, 160, 161, 162, 164, 165, 166, 168, 169, 170, 176, 177, 178,
    180, 181, 182, 184, 185, 186, 163, 167, 171, 179, 183, 187, 172, 173, 174, 192, 193, 194, 196, 197, 198, 200, 201, 202,
    208, 209, 210, 212, 213, 214, 216, 217, 218, 195, 199, 203, 211, 215, 219, 204, 205, 206, 96, 97, 98, 100, 101, 102,
    104, 105, 106, 112, 113, 114, 116, 117, 118, 120, 121, 122, 99, 103, 107, 115, 119, 123, 108, 109, 110, 224, 225, 226,
    228, 229, 230, 232, 233, 234, 240, 241, 242, 244, 245, 246, 248, 249, 250, 227, 231, 235, 243, 247, 251, 236, 237, 238,
    28, 29, 30, 60, 61, 62, 92, 93, 94, 156, 157, 158, 188, 189, 190, 220, 221, 222, 31, 63, 95, 159, 191, 223,
    124, 125, 126);
const int QUINT_CODE[125] = int[](
    0, 1, 2, 3, 4, 8, 9, 10, 11, 12, 16, 17, 18, 19, 20, 24, 25, 26, 27, 28, 5, 13, 21, 29,
    6, 32, 33, 34, 35, 36, 40, 41, 42, 43, 44, 48, 49, 50, 51, 52, 56, 57, 58, 59, 60, 37, 45, 53,
    61, 14, 64, 65, 66, 67, 68, 72, 73, 74, 75, 76, 80, 81, 82, 83, 84, 88, 89, 90, 91, 92, 69, 77,
    85, 93, 22, 96, 97, 98, 99, 100, 104, 105, 106, 107, 108, 112, 113, 114, 115, 116, 120, 121, 122, 123, 124, 101,
    109, 117, 125, 30, 102, 103, 70, 71, 38, 110, 111, 78, 79, 46, 118, 119, 86, 87, 54, 126, 127, 94, 95, 62,
    39, 47, 55, 63, 7);
const uint PART2_MASKS[512] = uint[](
    863371264u, 1724715315u, 288844800u, 2575499264u, 4276892535u, 2411758u, 2147418112u, 260098355u, 16716049u, 4008578819u, 2290190472u, 2126643199u,
    2290841395u, 1432160015u, 3972582604u, 2290644991u, 4278386688u, 4294901760u, 645333232u, 268369920u, 65535u, 147722227u, 20363400u, 4293852943u,
    3893576772u, 589440u, 4007723007u, 125949u, 32771u, 135270095u, 20180992u, 32012144u, 131072u, 3435951987u, 58667831u, 2926444564u,
    2364412799u, 314573088u, 2295070956u, 3972595696u, 4294901760u, 1726935040u, 4294906129u, 4029314942u, 269418771u, 931084272u, 61166u, 1714286816u,
    4294906751u, 1181090174u, 2340159171u, 1145368576u, 327151342u, 20447231u, 2291391359u, 662686917u, 268435457u, 2632849407u, 29456u, 3355570176u,
    1953955855u, 2004292020u, 3221741583u, 4294967295u, 3010984759u, 2290680449u, 255u, 1410282343u, 3431005952u, 981647389u, 65535u, 1735903251u,
    4294902336u, 2071920864u, 3355448119u, 1984466928u, 2290941951u, 2290665472u, 4008575116u, 3448965258u, 4043243520u, 0u, 268894208u, 3085762559u,
    3289247451u, 458944u, 60664u, 2550862664u, 16908543u, 2004287503u, 3221291008u, 572653823u, 4294947635u, 15u, 65535u, 71758079u,
    2290618367u, 1431670764u, 30566u, 3144092927u, 4278220799u, 938737904u, 4294901779u, 16216067u, 3435954195u, 975228671u, 3355574272u, 2854488056u,
    20381968u, 32960u, 64520u, 20421495u, 4274586495u, 18022344u, 3355508736u, 301802497u, 4294967281u, 2827087872u, 79172u, 930606830u,
    4026595121u, 4095u, 2742537420u, 535425039u, 4009737011u, 4294909746u, 4026335089u, 929955868u, 4011983103u, 1145307319u, 575491u, 3435951342u,
    1047567u, 533026u, 61440u, 2579168771u, 143458063u, 1930463368u, 2282291184u, 862332788u, 3436101632u, 4293691528u, 6142u, 2281703564u,
    3431530495u, 921506687u, 1888371916u, 327090177u, 6143u, 2611085327u, 4279205888u, 932867u, 1072662647u, 15628104u, 401670143u, 4294901760u,
    3355508480u, 327093488u, 3355543692u, 1368981495u, 3435921408u, 1245184u, 2147549247u, 1858994288u, 3455844351u, 3431498039u, 996215u, 35848191u,
    3010854912u, 1149833527u, 2282820479u, 3690987407u, 136u, 642514944u, 2147610003u, 4007823360u, 3431528222u, 1002114358u, 4294902015u, 1718026239u,
    4291362815u, 572658466u, 458752u, 4278452204u, 4008620307u, 1145311183u, 4026597376u, 1440559359u, 477185u, 4294967232u, 2147497860u, 2004287503u,
    65535u, 551403459u, 4227890889u, 2281766671u, 1717960956u, 319591287u, 4294901775u, 135331840u, 4294967040u, 4006346767u, 2147610339u, 1114367u,
    33554432u, 2559770632u, 61158u, 1306639u, 4294954188u, 3690335936u, 327122944u, 4227939971u, 16726014u, 1048271u, 859308016u, 3055u,
    4294900599u, 983040u, 131079u, 3690976120u, 196608u, 536870656u, 2290614271u, 2612723727u, 2147483647u, 3149656064u, 3909026103u, 2308641024u,
    255u, 4294932340u, 131072u, 1726873582u, 931069952u, 240u, 4026531840u, 3972595727u, 3892314112u, 2093079u, 29489u, 1996541126u,
    258063u, 4294963212u, 4278220488u, 4075687935u, 3623877775u, 3239249793u, 327120895u, 805568496u, 23u, 858902583u, 4008581006u, 4095u,
    2004090625u, 999407u, 2013264897u, 609472u, 4162024208u, 4151574287u, 3364028671u, 3972659327u, 2097150u, 3293249536u, 14025u, 553550593u,
    4277010687u, 604508047u, 2364440575u, 2281737420u, 4294901760u, 3204575359u, 0u, 327143408u, 3355574512u, 2722433248u, 4027449599u, 143363u,
    4027117568u, 35720u, 61166u, 2290677741u, 4294901760u, 16515074u, 255u, 143134719u, 15728640u, 1145372416u, 268372174u, 930545664u,
    65280u, 1717973263u, 1147568128u, 3006726144u, 288555315u, 571295614u, 0u, 1715699692u, 13500416u, 4024303488u, 3431006184u, 9239955u,
    9432808u, 53241u, 1879048191u, 2561146880u, 2147483888u, 4098228336u, 1044483u, 67208189u, 4294963215u, 866578150u, 16678913u, 553530376u,
    4035737463u, 2326396928u, 3435986928u, 71893232u, 3427602431u, 20479u, 4403u, 2568188158u, 65280u, 1964572672u, 16580607u, 2864705551u,
    327089868u, 249036u, 36u, 3722379404u, 3435951991u, 36600u, 3301703935u, 4006203167u, 285278135u, 16739528u, 4111u, 4294902015u,
    3384221759u, 135345279u, 4294967295u, 268369920u, 3364426001u, 1826422784u, 118511u, 1572807u, 4294958079u, 61134u, 2146369399u, 295243535u,
    218103737u, 4294901760u, 569345u, 65536192u, 23920639u, 2129526784u, 2147549184u, 4294705152u, 3686268927u, 4278193920u, 16720452u, 1691156480u,
    4147244167u, 288620407u, 2290730233u, 1686733183u, 0u, 4004134908u, 4026597313u, 4294967295u, 28943u, 3149594624u, 286392256u, 17337u,
    0u, 1249039u, 2290679800u, 1153958143u, 20381695u, 64760u, 2281766899u, 127u, 3435947076u, 2291728820u, 4294931198u, 124795u,
    4018143232u, 327150735u, 2026766399u, 2290666495u, 4008575871u, 4278254077u, 4294930121u, 4274524160u, 4294901760u, 2290618352u, 3873177619u, 66453504u,
    2281734144u, 4008574976u, 15792131u, 322168863u, 518979575u, 4293979694u, 4227918719u, 587198479u, 7918u, 1217543168u, 3355513343u, 65535u,
    572653568u, 2283962391u, 3968432127u, 3149660156u, 2281766656u, 4008575191u, 4294938367u, 2227784908u, 1072431104u, 4274782272u, 4279224475u, 4290969600u,
    4008603649u, 2290647283u, 18028542u, 1915617039u, 3759210751u, 1718026239u, 4278239270u, 16712703u, 65535u, 327091199u, 4146003967u, 0u,
    4294967295u, 3113869312u, 4006149950u, 572718095u, 3078569984u, 3435985921u, 58458366u, 8941587u, 4022372352u, 4278190095u, 4294936712u, 4292680559u,
    3435949806u, 4294803203u, 3293314816u, 4290449407u, 4227793791u, 2579228776u, 58654720u, 2146434079u, 4026597120u, 60419u, 2290817023u, 715849747u,
    2290876416u, 2570288843u, 201011u, 2650538120u, 1073479681u, 429588480u, 4279184384u, 2568028160u, 1179647u, 4278225295u, 4026492518u, 3355501294u,
    3087001601u, 50161u, 2004322440u, 2185363392u, 2291728383u, 3863281663u, 4290812031u, 1987960839u, 0u, 3365605358u, 13175u, 3472327532u,
    8912896u, 16580735u, 3435925448u, 1472785793u, 4293848193u, 4258627603u, 1048575u, 2004025584u, 2290628552u, 2576941056u, 4294963200u, 4288610304u,
    4027515135u, 1852952319u, 4008579948u, 4294902015u, 15663104u, 4026726624u, 4291362815u, 2576876481u, 4278321151u, 4294901760u, 4294967295u, 2469597120u,
    4292935680u, 4294963208u, 2145517567u, 1944456961u, 4294962944u, 841237708u, 19u, 2149711980u);
const int SORTED_CODE[560] = int[](
    0, 8, 16, 2, 10, 18, 4, 12, 20, 6, 14, 22, 23, 15, 7, 21, 13, 5, 19, 11, 3, 17, 9, 1,
    0, 8, 16, 24, 32, 2, 10, 18, 26, 34, 4, 12, 20, 28, 36, 6, 14, 22, 30, 38, 39, 31, 23, 15,
    7, 37, 29, 21, 13, 5, 35, 27, 19, 11, 3, 33, 25, 17, 9, 1, 0, 16, 32, 2, 18, 34, 4, 20,
    36, 6, 22, 38, 8, 24, 40, 10, 26, 42, 12, 28, 44, 14, 30, 46, 47, 31, 15, 45, 29, 13, 43, 27,
    11, 41, 25, 9, 39, 23, 7, 37, 21, 5, 35, 19, 3, 33, 17, 1, 0, 32, 64, 2, 34, 66, 4, 36,
    68, 6, 38, 70, 8, 40, 72, 10, 42, 74, 12, 44, 76, 14, 46, 78, 16, 48, 80, 18, 50, 82, 20, 52,
    84, 22, 54, 86, 24, 56, 88, 26, 58, 90, 28, 60, 92, 30, 62, 94, 95, 63, 31, 93, 61, 29, 91, 59,
    27, 89, 57, 25, 87, 55, 23, 85, 53, 21, 83, 51, 19, 81, 49, 17, 79, 47, 15, 77, 45, 13, 75, 43,
    11, 73, 41, 9, 71, 39, 7, 69, 37, 5, 67, 35, 3, 65, 33, 1, 0, 32, 64, 96, 128, 2, 34, 66,
    98, 130, 4, 36, 68, 100, 132, 6, 38, 70, 102, 134, 8, 40, 72, 104, 136, 10, 42, 74, 106, 138, 12, 44,
    76, 108, 140, 14, 46, 78, 110, 142, 16, 48, 80, 112, 144, 18, 50, 82, 114, 146, 20, 52, 84, 116, 148, 22,
    54, 86, 118, 150, 24, 56, 88, 120, 152, 26, 58, 90, 122, 154, 28, 60, 92, 124, 156, 30, 62, 94, 126, 158,
    159, 127, 95, 63, 31, 157, 125, 93, 61, 29, 155, 123, 91, 59, 27, 153, 121, 89, 57, 25, 151, 119, 87, 55,
    23, 149, 117, 85, 53, 21, 147, 115, 83, 51, 19, 145, 113, 81, 49, 17, 143, 111, 79, 47, 15, 141, 109, 77,
    45, 13, 139, 107, 75, 43, 11, 137, 105, 73, 41, 9, 135, 103, 71, 39, 7, 133, 101, 69, 37, 5, 131, 99,
    67, 35, 3, 129, 97, 65, 33, 1, 0, 64, 128, 2, 66, 130, 4, 68, 132, 6, 70, 134, 8, 72, 136, 10,
    74, 138, 12, 76, 140, 14, 78, 142, 16, 80, 144, 18, 82, 146, 20, 84, 148, 22, 86, 150, 24, 88, 152, 26,
    90, 154, 28, 92, 156, 30, 94, 158, 32, 96, 160, 34, 98, 162, 36, 100, 164, 38, 102, 166, 40, 104, 168, 42,
    106, 170, 44, 108, 172, 46, 110, 174, 48, 112, 176, 50, 114, 178, 52, 116, 180, 54, 118, 182, 56, 120, 184, 58,
    122, 186, 60, 124, 188, 62, 126, 190, 191, 127, 63, 189, 125, 61, 187, 123, 59, 185, 121, 57, 183, 119, 55, 181,
    117, 53, 179, 115, 51, 177, 113, 49, 175, 111, 47, 173, 109, 45, 171, 107, 43, 169, 105, 41, 167, 103, 39, 165,
    101, 37, 163, 99, 35, 161, 97, 33, 159, 95, 31, 157, 93, 29, 155, 91, 27, 153, 89, 25, 151, 87, 23, 149,
    85, 21, 147, 83, 19, 145, 81, 17, 143, 79, 15, 141, 77, 13, 139, 75, 11, 137, 73, 9, 135, 71, 7, 133,
    69, 5, 131, 67, 3, 129, 65, 1);
// offsets into SORTED_CODE: 24: 0, 40: 24, 48: 64, 96: 112, 160: 208, 192: 368
const int SORTED_WCODE[62] = int[](
    0, 2, 4, 5, 3, 1, 0, 4, 8, 2, 6, 10, 11, 7, 3, 9, 5, 1, 0, 4, 8, 12, 16, 2,
    6, 10, 14, 18, 19, 15, 11, 7, 3, 17, 13, 9, 5, 1, 0, 8, 16, 2, 10, 18, 4, 12, 20, 6,
    14, 22, 23, 15, 7, 21, 13, 5, 19, 11, 3, 17, 9, 1);
// offsets into SORTED_WCODE: 6: 0, 12: 6, 20: 18, 24: 38
// One 4x4 block of source texels in P (RGBA 0..255, texel t = y * 4 + x with y counting rows from the first row of
// the image data) becomes one 128-bit block, as four 32-bit words in the block's byte order.

int P[64];

int clamp255(int v) { return clamp(v, 0, 255); }
int sq(int v) { return v * v; }

// ORs `val` (below 2^n) into a 64-bit value held as (high word, low word) at bit `pos`.
uvec2 put64(uvec2 v, uint val, int pos)
{
    if (pos >= 32) v.x |= val << uint(pos - 32);
    else
    {
        v.y |= val << uint(pos);
        if (pos > 0) v.x |= val >> uint(32 - pos);
    }
    return v;
}

uint swapBytes(uint v) { return (v >> 24) | ((v >> 8) & 0xFF00u) | ((v << 8) & 0xFF0000u) | (v << 24); }

// ------------------------------------------------------------------ ETC2 RGB and EAC alpha

const ivec2 ETC_MOD[8] = ivec2[](ivec2(2, 8), ivec2(5, 17), ivec2(9, 29), ivec2(13, 42), ivec2(18, 60), ivec2(24, 80), ivec2(33, 106), ivec2(47, 183));
const int ETC_DIST[8] = int[](3, 6, 11, 16, 23, 32, 41, 64);
const int EAC_MOD[128] = int[](
    -3, -6, -9, -15, 2, 5, 8, 14, -3, -7, -10, -13, 2, 6, 9, 12,
    -2, -5, -8, -13, 1, 4, 7, 12, -2, -4, -6, -13, 1, 3, 5, 12,
    -3, -6, -8, -12, 2, 5, 7, 11, -3, -7, -9, -11, 2, 6, 8, 10,
    -4, -7, -8, -11, 3, 6, 7, 10, -3, -5, -8, -11, 2, 4, 7, 10,
    -2, -6, -8, -10, 1, 5, 7, 9, -2, -5, -8, -10, 1, 4, 7, 9,
    -2, -4, -8, -10, 1, 3, 7, 9, -2, -5, -7, -10, 1, 4, 6, 9,
    -3, -4, -7, -10, 2, 3, 6, 9, -1, -2, -3, -10, 0, 1, 2, 9,
    -4, -6, -8, -9, 3, 5, 7, 8, -3, -5, -7, -9, 2, 4, 6, 8);

int ext4(int v) { return v * 17; }
int ext5(int v) { return (v << 3) | (v >> 2); }
int ext6(int v) { return (v << 2) | (v >> 4); }
int ext7(int v) { return (v << 1) | (v >> 6); }
int etcModifier(int table, int index)
{
    int m = (index & 1) == 0 ? ETC_MOD[table].x : ETC_MOD[table].y;
    return index >= 2 ? -m : m;
}

int etcIndices[16]; // 2-bit pixel indices, pixel x * 4 + y

uvec2 packIndices()
{
    uvec2 v = uvec2(0u);
    for (int p = 0; p < 16; p++)
    {
        v.y |= uint((etcIndices[p] >> 1) & 1) << uint(16 + p);
        v.y |= uint(etcIndices[p] & 1) << uint(p);
    }
    return v;
}

bool inSubblock(bool flip, int second, int x, int y) { return (flip ? y >= 2 : x >= 2) == (second == 1); }

// Error of one half with base colour c and table t; the pixel indices go to etcIndices when `keep`, and the sum
// stops early once past `limit` otherwise.
int subblockError(bool flip, int second, ivec3 c, int t, bool keep, int limit)
{
    int total = 0;
    int x0 = flip ? 0 : second * 2, x1 = flip ? 4 : x0 + 2;
    int y0 = flip ? second * 2 : 0, y1 = flip ? y0 + 2 : 4;
    for (int x = x0; x < x1; x++)
        for (int y = y0; y < y1; y++)
        {
            int o = (y * 4 + x) * 4;
            int bestE = 0x7FFFFFFF, bestI = 0;
            for (int i = 0; i < 4; i++)
            {
                int m = etcModifier(t, i);
                int e = sq(clamp255(c.r + m) - P[o]) + sq(clamp255(c.g + m) - P[o + 1]) + sq(clamp255(c.b + m) - P[o + 2]);
                if (e < bestE) { bestE = e; bestI = i; }
            }
            total += bestE;
            if (keep) etcIndices[x * 4 + y] = bestI;
            else if (total >= limit) return total;
        }
    return total;
}

ivec3 expand(ivec3 q, int bits) { return bits == 4 ? q * 17 : (q << 3) | (q >> 2); }

// Best base (at `bits` precision, in q), table and error for one half.
void fitSubblock(bool flip, int second, int bits, out ivec3 q, out int table, out int err)
{
    int mx = (1 << bits) - 1;
    ivec3 sum = ivec3(0);
    for (int x = 0; x < 4; x++)
        for (int y = 0; y < 4; y++)
            if (inSubblock(flip, second, x, y)) sum += ivec3(P[(y * 4 + x) * 4], P[(y * 4 + x) * 4 + 1], P[(y * 4 + x) * 4 + 2]);
    ivec3 lo = min(ivec3(mx - 1), sum * mx / (8 * 255));
    q = ivec3(0); table = 0; err = 0x7FFFFFFF;
    for (int combo = 0; combo < 8; combo++)
    {
        ivec3 cq = lo + ivec3(combo & 1, (combo >> 1) & 1, (combo >> 2) & 1);
        ivec3 e3 = expand(cq, bits);
        for (int t = 0; t < 8; t++)
        {
            int e = subblockError(flip, second, e3, t, false, err);
            if (e < err) { err = e; q = cq; table = t; }
        }
    }
}

uvec2 subblockIndices(bool flip, ivec3 c1, int t1, ivec3 c2, int t2)
{
    subblockError(flip, 0, c1, t1, true, 0x7FFFFFFF);
    subblockError(flip, 1, c2, t2, true, 0x7FFFFFFF);
    return packIndices();
}

uvec2 encodeSubblockModes(bool flip, out int bestErr)
{
    ivec3 a, b; int at, bt, ae, be;
    fitSubblock(flip, 0, 4, a, at, ae);
    fitSubblock(flip, 1, 4, b, bt, be);
    int individualErr = ae + be;
    uvec2 individual = uvec2(uint(a.r) << 28 | uint(b.r) << 24 | uint(a.g) << 20 | uint(b.g) << 16 | uint(a.b) << 12 | uint(b.b) << 8
        | uint(at) << 5 | uint(bt) << 2 | (flip ? 1u : 0u), 0u);
    individual |= subblockIndices(flip, a * 17, at, b * 17, bt);

    ivec3 c, d; int ct, dt, ce, de;
    fitSubblock(flip, 0, 5, c, ct, ce);
    fitSubblock(flip, 1, 5, d, dt, de);
    int diffErr = 0x7FFFFFFF; uvec2 diff = uvec2(0u);
    for (int pass = 0; pass < 2; pass++)
    {
        ivec3 c1 = c, c2 = d; int t1 = ct, t2 = dt;
        if (pass == 0) c2 = clamp(c2, c1 - 4, c1 + 3);
        else c1 = clamp(c1, c2 - 3, c2 + 4);
        int e1 = 0x7FFFFFFF, e2 = 0x7FFFFFFF;
        for (int t = 0; t < 8; t++)
        {
            int e = subblockError(flip, 0, expand(c1, 5), t, false, e1);
            if (e < e1) { e1 = e; t1 = t; }
            e = subblockError(flip, 1, expand(c2, 5), t, false, e2);
            if (e < e2) { e2 = e; t2 = t; }
        }
        if (e1 + e2 >= diffErr) continue;
        diffErr = e1 + e2;
        ivec3 dd = (c2 - c1) & 7;
        diff = uvec2(uint(c1.r) << 27 | uint(dd.r) << 24 | uint(c1.g) << 19 | uint(dd.g) << 16 | uint(c1.b) << 11 | uint(dd.b) << 8
            | uint(t1) << 5 | uint(t2) << 2 | 2u | (flip ? 1u : 0u), 0u);
        diff |= subblockIndices(flip, expand(c1, 5), t1, expand(c2, 5), t2);
    }
    bestErr = min(diffErr, individualErr);
    return diffErr <= individualErr ? diff : individual;
}

int quantLevels(float value, int levels) { return int(clamp(roundEven(value * float(levels) / 255.0), 0.0, float(levels))); }

uvec2 encodePlanar(out int err)
{
    ivec3 o, h, v;
    for (int c = 0; c < 3; c++)
    {
        float mean = 0.0, sx = 0.0, sy = 0.0;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                float val = float(P[(y * 4 + x) * 4 + c]);
                mean += val; sx += (float(x) - 1.5) * val; sy += (float(y) - 1.5) * val;
            }
        mean /= 16.0; float gx = sx / 20.0, gy = sy / 20.0;
        float a = mean - 1.5 * gx - 1.5 * gy;
        int levels = c == 1 ? 127 : 63;
        o[c] = quantLevels(a, levels); h[c] = quantLevels(a + 4.0 * gx, levels); v[c] = quantLevels(a + 4.0 * gy, levels);
    }
    uvec2 r = uvec2(0u);
    r = put64(r, uint(o.r), 57); r = put64(r, uint(o.g >> 6), 56); r = put64(r, uint(o.g & 63), 49);
    r = put64(r, uint(o.b >> 5), 48); r = put64(r, uint((o.b >> 3) & 3), 43); r = put64(r, uint(o.b & 7), 39);
    r = put64(r, uint(h.r >> 1), 34); r = put64(r, 1u, 33); r = put64(r, uint(h.r & 1), 32);
    r = put64(r, uint(h.g), 25); r = put64(r, uint(h.b), 19); r = put64(r, uint(v.r), 13); r = put64(r, uint(v.g), 6); r = put64(r, uint(v.b), 0);
    // Red and green must not overflow; blue must, which is what marks the mode.
    if (((r.x >> 26) & 1u) != 0u) r.x |= 1u << 31;
    if (((r.x >> 18) & 1u) != 0u) r.x |= 1u << 23;
    int bx = int(r.x >> 11) & 3, by = int(r.x >> 8) & 3;
    if (bx + by >= 4) r.x |= 7u << 13; else r.x |= 1u << 10;
    ivec3 eo = ivec3(ext6(o.r), ext7(o.g), ext6(o.b)), eh = ivec3(ext6(h.r), ext7(h.g), ext6(h.b)), ev = ivec3(ext6(v.r), ext7(v.g), ext6(v.b));
    err = 0;
    for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            ivec3 p = clamp((x * (eh - eo) + y * (ev - eo) + 4 * eo + 2) >> 2, 0, 255);
            int t = (y * 4 + x) * 4;
            err += sq(p.r - P[t]) + sq(p.g - P[t + 1]) + sq(p.b - P[t + 2]);
        }
    return r;
}

ivec3 paints[4];
int paintIdx[16]; // per row-major pixel

int paintError()
{
    int total = 0;
    for (int i = 0; i < 16; i++)
    {
        int bestE = 0x7FFFFFFF, bestK = 0;
        for (int k = 0; k < 4; k++)
        {
            int e = sq(paints[k].r - P[i * 4]) + sq(paints[k].g - P[i * 4 + 1]) + sq(paints[k].b - P[i * 4 + 2]);
            if (e < bestE) { bestE = e; bestK = k; }
        }
        paintIdx[i] = bestK; total += bestE;
    }
    return total;
}

uvec2 packPaintIndices()
{
    for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) etcIndices[x * 4 + y] = paintIdx[y * 4 + x];
    return packIndices();
}

void encodeTH(inout uvec2 best, inout int bestErr)
{
    int pa = 0, pb = 0, far = -1;
    for (int i = 0; i < 16; i++)
        for (int j = i + 1; j < 16; j++)
        {
            int d = sq(P[i * 4] - P[j * 4]) + sq(P[i * 4 + 1] - P[j * 4 + 1]) + sq(P[i * 4 + 2] - P[j * 4 + 2]);
            if (d > far) { far = d; pa = i; pb = j; }
        }
    vec3 m0 = vec3(P[pa * 4], P[pa * 4 + 1], P[pa * 4 + 2]), m1 = vec3(P[pb * 4], P[pb * 4 + 1], P[pb * 4 + 2]);
    for (int iter = 0; iter < 4; iter++)
    {
        vec4 a0 = vec4(0.0), a1 = vec4(0.0);
        for (int i = 0; i < 16; i++)
        {
            vec3 p = vec3(P[i * 4], P[i * 4 + 1], P[i * 4 + 2]);
            vec3 d0 = p - m0, d1 = p - m1;
            if (dot(d1, d1) < dot(d0, d0)) a1 += vec4(p, 1.0); else a0 += vec4(p, 1.0);
        }
        if (a0.w > 0.0) m0 = a0.xyz / a0.w;
        if (a1.w > 0.0) m1 = a1.xyz / a1.w;
    }
    ivec3 q[2];
    for (int c = 0; c < 3; c++) { q[0][c] = quantLevels(m0[c], 15); q[1][c] = quantLevels(m1[c], 15); }
    // T mode, either cluster as the single colour.
    for (int swap = 0; swap < 2; swap++)
    {
        ivec3 s = q[swap], o = q[1 - swap];
        for (int di = 0; di < 8; di++)
        {
            int dist = ETC_DIST[di];
            paints[0] = s * 17; paints[1] = clamp(o * 17 + dist, 0, 255); paints[2] = o * 17; paints[3] = clamp(o * 17 - dist, 0, 255);
            int e = paintError();
            if (e >= bestErr) continue;
            uvec2 v = uvec2(0u);
            v = put64(v, uint(s.r >> 2), 59); v = put64(v, uint(s.r & 3), 56); v = put64(v, uint(s.g), 52); v = put64(v, uint(s.b), 48);
            v = put64(v, uint(o.r), 44); v = put64(v, uint(o.g), 40); v = put64(v, uint(o.b), 36);
            v = put64(v, uint(di >> 1), 34); v = put64(v, 1u, 33); v = put64(v, uint(di & 1), 32);
            int x = int(v.x >> 27) & 3, y = int(v.x >> 24) & 3;
            if (x + y >= 4) v.x |= 7u << 29; else v.x |= 1u << 26;
            best = v | packPaintIndices(); bestErr = e;
        }
    }
    // H mode: the order of the two colours carries the lowest bit of the distance index.
    for (int di = 0; di < 8; di++)
    {
        int si = 0, oi = 1;
        int v1 = (q[0].r << 8) | (q[0].g << 4) | q[0].b, v2 = (q[1].r << 8) | (q[1].g << 4) | q[1].b;
        bool wantFirstHigher = (di & 1) == 1;
        if ((v1 >= v2) != wantFirstHigher) { si = 1; oi = 0; }
        ivec3 s = q[si], o = q[oi];
        int w1 = (s.r << 8) | (s.g << 4) | s.b, w2 = (o.r << 8) | (o.g << 4) | o.b;
        if ((w1 >= w2) != wantFirstHigher) continue;
        int dist = ETC_DIST[di];
        paints[0] = clamp(s * 17 + dist, 0, 255); paints[1] = clamp(s * 17 - dist, 0, 255);
        paints[2] = clamp(o * 17 + dist, 0, 255); paints[3] = clamp(o * 17 - dist, 0, 255);
        int e = paintError();
        if (e >= bestErr) continue;
        int g1 = s.g, b1 = s.b;
        uvec2 v = uvec2(0u);
        v = put64(v, uint(s.r), 59); v = put64(v, uint(g1 >> 1), 56); v = put64(v, uint(g1 & 1), 52); v = put64(v, uint(b1 >> 3), 51);
        v = put64(v, uint(b1 & 7), 47); v = put64(v, uint(o.r), 43); v = put64(v, uint(o.g), 39); v = put64(v, uint(o.b), 35);
        v = put64(v, uint(di >> 2), 34); v = put64(v, 1u, 33); v = put64(v, uint((di >> 1) & 1), 32);
        if (((g1 >> 1) & 4) != 0) v.x |= 1u << 31;
        int x = int(v.x >> 19) & 3, y = int(v.x >> 16) & 3;
        if (x + y >= 4) v.x |= 7u << 21; else v.x |= 1u << 18;
        best = v | packPaintIndices(); bestErr = e;
    }
}

// A isFlat colour reached exactly by a base colour plus one modifier in the differential mode, when one exists.
bool flatExact(ivec3 target, out uvec2 block)
{
    for (int t = 0; t < 8; t++)
        for (int idx = 0; idx < 4; idx++)
        {
            int m = etcModifier(t, idx);
            ivec3 q = ivec3(-1);
            for (int c = 0; c < 3; c++)
                for (int k = 0; k < 32; k++)
                    if (q[c] < 0 && clamp255(ext5(k) + m) == target[c]) q[c] = k;
            if (q.r < 0 || q.g < 0 || q.b < 0) continue;
            block = uvec2(uint(q.r) << 27 | uint(q.g) << 19 | uint(q.b) << 11 | uint(t) << 5 | uint(t) << 2 | 2u, 0u);
            if ((idx & 2) != 0) block.y |= 0xFFFF0000u;
            if ((idx & 1) != 0) block.y |= 0xFFFFu;
            return true;
        }
    block = uvec2(0u);
    return false;
}

uvec2 encodeEtc2Rgb()
{
    bool isFlat = true;
    for (int i = 1; i < 16; i++)
        if (P[i * 4] != P[0] || P[i * 4 + 1] != P[1] || P[i * 4 + 2] != P[2]) isFlat = false;
    uvec2 best;
    if (isFlat && flatExact(ivec3(P[0], P[1], P[2]), best)) return best;
    int bestErr, e;
    best = encodeSubblockModes(false, bestErr);
    uvec2 c = encodeSubblockModes(true, e);
    if (e < bestErr) { bestErr = e; best = c; }
    c = encodePlanar(e);
    if (e < bestErr) { bestErr = e; best = c; }
    if (bestErr > 0) encodeTH(best, bestErr);
    return best;
}

uvec2 encodeEacAlpha()
{
    int a[16];
    int mn = 255, mx = 0;
    for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            int alpha = P[(y * 4 + x) * 4 + 3];
            a[x * 4 + y] = alpha; mn = min(mn, alpha); mx = max(mx, alpha);
        }
    int bestBase = mn, bestMult = 1, bestTable = 13, bestErr = 0x7FFFFFFF;
    if (mn == mx) bestErr = 0;
    else
        for (int t = 0; t < 16; t++)
        {
            int tMin = EAC_MOD[t * 8 + 3], tMax = EAC_MOD[t * 8 + 7];
            float span = float(tMax - tMin);
            int m0 = int(roundEven(float(mx - mn) / span));
            for (int mult = max(1, m0 - 1); mult <= min(15, m0 + 1); mult++)
            {
                int center = int(roundEven(float(mn + mx) / 2.0 - float(mult * (tMax + tMin)) / 2.0));
                for (int b = center - 2; b <= center + 2; b++)
                {
                    if (b < 0 || b > 255) continue;
                    int e = 0;
                    for (int p = 0; p < 16 && e < bestErr; p++)
                    {
                        int bestP = 0x7FFFFFFF;
                        for (int i = 0; i < 8; i++) bestP = min(bestP, sq(clamp255(b + EAC_MOD[t * 8 + i] * mult) - a[p]));
                        e += bestP;
                    }
                    if (e < bestErr) { bestErr = e; bestBase = b; bestMult = mult; bestTable = t; }
                }
            }
        }
    uvec2 v = uvec2(uint(bestBase) << 24 | uint(bestMult) << 20 | uint(bestTable) << 16, 0u);
    for (int p = 0; p < 16; p++)
    {
        int bestI = 0, bestD = 0x7FFFFFFF;
        for (int i = 0; i < 8; i++)
        {
            int d = abs(clamp255(bestBase + EAC_MOD[bestTable * 8 + i] * bestMult) - a[p]);
            if (d < bestD) { bestD = d; bestI = i; }
        }
        v = put64(v, uint(bestI), 45 - 3 * p);
    }
    return v;
}

// EAC alpha (bytes 0..7) then ETC2 RGB (bytes 8..15), each a big-endian 64-bit value.
uvec4 encodeEtc2Block()
{
    uvec2 alpha = encodeEacAlpha(), rgb = encodeEtc2Rgb();
    return uvec4(swapBytes(alpha.x), swapBytes(alpha.y), swapBytes(rgb.x), swapBytes(rgb.y));
}

// ------------------------------------------------------------------ ASTC 4x4, LDR

// A quantisation range: levels = (1, 3 or 5) x 2^bits.
int rangeBits(int levels)
{
    if (levels % 3 == 0) return levels == 3 ? 0 : int(log2(float(levels / 3)) + 0.5);
    if (levels % 5 == 0) return levels == 5 ? 0 : int(log2(float(levels / 5)) + 0.5);
    return int(log2(float(levels)) + 0.5);
}
bool rangeTrit(int levels) { return levels % 3 == 0; }
bool rangeQuint(int levels) { return levels % 5 == 0; }
int sizeFor(int count, int levels)
{
    return count * rangeBits(levels) + (rangeTrit(levels) ? (count * 8 + 4) / 5 : 0) + (rangeQuint(levels) ? (count * 7 + 2) / 3 : 0);
}

const int COLOUR_LEVELS[17] = int[](256, 192, 160, 128, 96, 80, 64, 48, 40, 32, 24, 20, 16, 12, 10, 8, 6);

// The finest endpoint range whose packing of `count` values fits in `bits`, as the decoder picks it.
int colourLevelsFor(int count, int bits)
{
    for (int i = 0; i < 17; i++) if (sizeFor(count, COLOUR_LEVELS[i]) <= bits) return COLOUR_LEVELS[i];
    return 6;
}

int replicate(int value, int from, int to)
{
    if (from == 0) return 0;
    int result = 0, have = 0;
    while (have < to) { result = (result << from) | value; have += from; }
    return result >> (have - to);
}

int unquantColour(int value, int levels)
{
    int n = rangeBits(levels);
    if (!rangeTrit(levels) && !rangeQuint(levels)) return replicate(value, n, 8);
    int m = value & ((1 << n) - 1), d = value >> n;
    int a = (m & 1) != 0 ? 0x1FF : 0;
    int hi = m >> 1, b = 0, c;
    if (rangeTrit(levels))
    {
        if (n == 1) { b = 0; c = 204; }
        else if (n == 2) { b = (hi << 8) | (hi << 4) | (hi << 2) | (hi << 1); c = 93; }
        else if (n == 3) { b = (hi << 7) | (hi << 2) | hi; c = 44; }
        else if (n == 4) { b = (hi << 6) | hi; c = 22; }
        else if (n == 5) { b = (hi << 5) | (hi >> 2); c = 11; }
        else { b = (hi << 4) | (hi >> 4); c = 5; }
    }
    else
    {
        if (n == 1) { b = 0; c = 113; }
        else if (n == 2) { b = (hi << 8) | (hi << 3) | (hi << 2); c = 54; }
        else if (n == 3) { b = (hi << 7) | (hi << 1) | (hi >> 1); c = 26; }
        else if (n == 4) { b = (hi << 6) | (hi >> 1); c = 13; }
        else { b = (hi << 5) | (hi >> 3); c = 6; }
    }
    int t = (d * c + b) ^ a;
    return (a & 0x80) | (t >> 2);
}

int unquantWeight(int value, int levels)
{
    int n = rangeBits(levels), result;
    if (!rangeTrit(levels) && !rangeQuint(levels)) result = replicate(value, n, 6);
    else if (n == 0) return rangeTrit(levels) ? value * 32 : value * 16;
    else
    {
        int m = value & ((1 << n) - 1), d = value >> n;
        int a = (m & 1) != 0 ? 0x7F : 0;
        int hi = m >> 1, b, c;
        if (rangeTrit(levels) && n == 1) { b = 0; c = 50; }
        else if (rangeTrit(levels) && n == 2) { b = (hi << 6) | (hi << 2) | hi; c = 23; }
        else if (rangeTrit(levels)) { b = (hi << 5) | hi; c = 11; }
        else if (n == 1) { b = 0; c = 28; }
        else { b = (hi << 6) | (hi << 1); c = 13; }
        int t = (d * c + b) ^ a;
        result = (a & 0x20) | (t >> 2);
    }
    return result > 32 ? result + 1 : result;
}

// Codes in the order of their values (ranks): plain-bit ranges are in order already.
int colourCode(int rank, int levels)
{
    if (levels == 24) return SORTED_CODE[rank];
    if (levels == 40) return SORTED_CODE[24 + rank];
    if (levels == 48) return SORTED_CODE[64 + rank];
    if (levels == 96) return SORTED_CODE[112 + rank];
    if (levels == 160) return SORTED_CODE[208 + rank];
    if (levels == 192) return SORTED_CODE[368 + rank];
    return rank;
}
int weightCode(int rank, int levels)
{
    if (levels == 6) return SORTED_WCODE[rank];
    if (levels == 12) return SORTED_WCODE[6 + rank];
    if (levels == 20) return SORTED_WCODE[18 + rank];
    if (levels == 24) return SORTED_WCODE[38 + rank];
    return rank;
}
int colourOfRank(int rank, int levels) { return unquantColour(colourCode(rank, levels), levels); }

// The rank whose value is nearest to v (the lower on a tie).
int nearestRank(float v, int levels)
{
    int iv = int(clamp(roundEven(v), 0.0, 255.0));
    int r0 = (iv * (levels - 1) + 127) / 255, best = 0, bestD = 0x7FFFFFFF;
    for (int r = max(r0 - 2, 0); r <= min(r0 + 2, levels - 1); r++)
    {
        int d = abs(colourOfRank(r, levels) - iv);
        if (d < bestD) { bestD = d; best = r; }
    }
    return best;
}

int interpolate8(int e0, int e1, int w) { return ((e0 * 257 * (64 - w) + e1 * 257 * w + 32) >> 6) >> 8; }

void putBits(inout uvec4 v, int pos, int value, int n)
{
    if (n <= 0) return;
    uint val = uint(value) & ((n >= 32) ? 0xFFFFFFFFu : ((1u << uint(n)) - 1u));
    int word = pos >> 5, off = pos & 31;
    v[word] |= val << uint(off);
    if (off + n > 32 && word < 3) v[word + 1] |= val >> uint(32 - off);
}

uint reverseBits(uint x)
{
    x = ((x >> 1) & 0x55555555u) | ((x & 0x55555555u) << 1);
    x = ((x >> 2) & 0x33333333u) | ((x & 0x33333333u) << 2);
    x = ((x >> 4) & 0x0F0F0F0Fu) | ((x & 0x0F0F0F0Fu) << 4);
    return swapBytes(x);
}
uvec4 reverse128(uvec4 v) { return uvec4(reverseBits(v.w), reverseBits(v.z), reverseBits(v.y), reverseBits(v.x)); }

int ISE[32]; // the values of one integer sequence

// Packs ISE[0..count) of the range at bit `pos` of v.
void encodeSequence(inout uvec4 v, int pos, int count, int levels)
{
    int n = rangeBits(levels);
    if (rangeTrit(levels))
    {
        const int tShift[5] = int[](2, 2, 1, 2, 1);
        for (int start = 0; start < count; start += 5)
        {
            int key = 0;
            for (int k = 4; k >= 0; k--) key = key * 3 + (start + k < count ? ISE[start + k] >> n : 0);
            int t = TRIT_CODE[key], tPos = 0;
            for (int k = 0; k < 5; k++)
            {
                if (start + k >= count) break;
                putBits(v, pos, ISE[start + k], n); pos += n;
                putBits(v, pos, t >> tPos, tShift[k]); pos += tShift[k]; tPos += tShift[k];
            }
        }
    }
    else if (rangeQuint(levels))
    {
        const int qShift[3] = int[](3, 2, 2);
        for (int start = 0; start < count; start += 3)
        {
            int key = 0;
            for (int k = 2; k >= 0; k--) key = key * 5 + (start + k < count ? ISE[start + k] >> n : 0);
            int q = QUINT_CODE[key], qPos = 0;
            for (int k = 0; k < 3; k++)
            {
                if (start + k >= count) break;
                putBits(v, pos, ISE[start + k], n); pos += n;
                putBits(v, pos, q >> qPos, qShift[k]); pos += qShift[k]; qPos += qShift[k];
            }
        }
    }
    else
        for (int i = 0; i < count; i++) { putBits(v, pos, ISE[i], n); pos += n; }
}

// Weights (ranks) of 16 texels, bit t of `members` marks the texels in play.
int W[16];
int W2[16];

// Squared error of texel p against the colour of weight rank r between e0 and e1; `best`/`bestR` keep the least.
void tryRank(ivec4 p, ivec4 e0, ivec4 e1, int r, int levels, inout int best, inout int bestR)
{
    if (r < 0 || r >= levels) return;
    int w = unquantWeight(weightCode(r, levels), levels);
    ivec4 d = ivec4(interpolate8(e0.r, e1.r, w), interpolate8(e0.g, e1.g, w), interpolate8(e0.b, e1.b, w), interpolate8(e0.a, e1.a, w)) - p;
    int e = d.r * d.r + d.g * d.g + d.b * d.b + d.a * d.a;
    if (e < best) { best = e; bestR = r; }
}

// Picks each member texel's weight for endpoints e0..e1 (weights of `levels`), returns the squared error. The
// weight is one of the three ranks around the texel's place on the line, tried without an inner loop: llvmpipe
// stops a shader after 65535 loop iterations in all, and this runs a few hundred times per block.
int chooseWeights(ivec4 e0, ivec4 e1, int levels, int members)
{
    vec4 axis = vec4(e1 - e0);
    float len2 = max(dot(axis, axis), 1e-6);
    int total = 0;
    for (int i = 0; i < 16; i++)
    {
        if (((members >> i) & 1) == 0) continue;
        ivec4 p = ivec4(P[i * 4], P[i * 4 + 1], P[i * 4 + 2], P[i * 4 + 3]);
        float t = clamp(dot(vec4(p - e0), axis) / len2, 0.0, 1.0);
        int r0 = int(roundEven(t * float(levels - 1)));
        int best = 0x7FFFFFFF, bestR = 0;
        tryRank(p, e0, e1, r0 - 1, levels, best, bestR);
        tryRank(p, e0, e1, r0, levels, best, bestR);
        tryRank(p, e0, e1, r0 + 1, levels, best, bestR);
        W[i] = bestR; total += best;
    }
    return total;
}

int popcount16(int m)
{
    m = m - ((m >> 1) & 0x5555);
    m = (m & 0x3333) + ((m >> 2) & 0x3333);
    m = (m + (m >> 4)) & 0x0F0F;
    return (m + (m >> 8)) & 0x1F;
}

// Endpoints at the extremes of the member texels projected on their principal axis.
void principalEndpoints(int channels, int members, out vec4 lo, out vec4 hi)
{
    vec4 mean = vec4(0.0);
    float count = float(popcount16(members));
    for (int i = 0; i < 16; i++)
        if (((members >> i) & 1) != 0) mean += vec4(P[i * 4], P[i * 4 + 1], P[i * 4 + 2], P[i * 4 + 3]) / count;
    if (channels == 3) mean.a = 0.0;
    mat4 cov = mat4(0.0);
    for (int i = 0; i < 16; i++)
    {
        if (((members >> i) & 1) == 0) continue;
        vec4 d = vec4(P[i * 4], P[i * 4 + 1], P[i * 4 + 2], P[i * 4 + 3]) - mean;
        if (channels == 3) d.a = 0.0;
        cov += outerProduct(d, d);
    }
    vec4 axis = channels == 3 ? vec4(1.0, 1.0, 1.0, 0.0) : vec4(1.0);
    for (int it = 0; it < 8; it++)
    {
        vec4 next = cov * axis;
        float norm = length(next);
        if (norm < 1e-12) break;
        axis = next / norm;
    }
    float tMin = 1e30, tMax = -1e30;
    for (int i = 0; i < 16; i++)
    {
        if (((members >> i) & 1) == 0) continue;
        vec4 d = vec4(P[i * 4], P[i * 4 + 1], P[i * 4 + 2], P[i * 4 + 3]) - mean;
        if (channels == 3) d.a = 0.0;
        float t = dot(d, axis);
        tMin = min(tMin, t); tMax = max(tMax, t);
    }
    lo = mean + axis * tMin; hi = mean + axis * tMax;
}

ivec4 endpointOf(ivec4 ranks, int channels, int levels)
{
    ivec4 e = ivec4(255);
    for (int c = 0; c < channels; c++) e[c] = colourOfRank(ranks[c], levels);
    return e;
}

// Moves each endpoint channel one rank up or down while that lowers the error of the member texels;
// r0, r1 (ranks) and W end as the best found.
int polish(int members, int channels, int colourLevels, int weightLevels, inout ivec4 ranks0, inout ivec4 ranks1, int err)
{
    // Works on copies, written back once at the end: llvmpipe loses writes to parameters made in divergent branches.
    ivec4 r0 = ranks0, r1 = ranks1;
    int keep[16];
    for (int t = 0; t < 16; t++) keep[t] = W[t];
    for (int pass = 0; pass < 2 && err > 0; pass++)
    {
        bool moved = false;
        for (int k = 0; k < channels * 2; k++)
        {
            int c = k / 2;
            for (int s = 0; s < 2; s++)
            {
                int step = s == 0 ? -1 : 1;
                ivec4 t0 = r0, t1 = r1;
                if (k % 2 == 0) t0[c] += step; else t1[c] += step;
                int r = k % 2 == 0 ? t0[c] : t1[c];
                if (r < 0 || r >= colourLevels) continue;
                ivec4 e0 = endpointOf(t0, channels, colourLevels), e1 = endpointOf(t1, channels, colourLevels);
                if (e1.r + e1.g + e1.b < e0.r + e0.g + e0.b) continue;
                int e = chooseWeights(e0, e1, weightLevels, members);
                if (e < err)
                {
                    err = e; moved = true; r0 = t0; r1 = t1;
                    for (int t = 0; t < 16; t++) if (((members >> t) & 1) != 0) keep[t] = W[t];
                }
            }
        }
        if (!moved) break;
    }
    for (int t = 0; t < 16; t++) W[t] = keep[t];
    ranks0 = r0; ranks1 = r1;
    return err;
}

// Fits one line of endpoints (ranks r0, r1 of `colourLevels`) to the member texels with weights of `weightLevels`;
// W holds the member texels' weight ranks. Returns the squared error.
int fitLine(int members, int channels, int colourLevels, int weightLevels, int iterations, out ivec4 bestR0, out ivec4 bestR1)
{
    vec4 lo, hi;
    principalEndpoints(channels, members, lo, hi);
    int bestErr = 0x7FFFFFFF;
    int bestW[16];
    ivec4 keep0 = ivec4(0), keep1 = ivec4(0);
    for (int iter = 0; iter < iterations; iter++)
    {
        ivec4 r0 = ivec4(0), r1 = ivec4(0);
        for (int c = 0; c < channels; c++) { r0[c] = nearestRank(lo[c], colourLevels); r1[c] = nearestRank(hi[c], colourLevels); }
        ivec4 e0 = endpointOf(r0, channels, colourLevels), e1 = endpointOf(r1, channels, colourLevels);
        // The second endpoint keeps the larger sum, or the decoder would blue-contract them.
        if (e1.r + e1.g + e1.b < e0.r + e0.g + e0.b) { ivec4 t = r0; r0 = r1; r1 = t; ivec4 te = e0; e0 = e1; e1 = te; }
        int err = chooseWeights(e0, e1, weightLevels, members);
        if (err < bestErr)
        {
            bestErr = err; keep0 = r0; keep1 = r1;
            for (int t = 0; t < 16; t++) bestW[t] = W[t];
        }
        if (err == 0) break;
        // Least-squares endpoints for the chosen weights.
        float saa = 0.0, sab = 0.0, sbb = 0.0;
        vec4 sxa = vec4(0.0), sxb = vec4(0.0);
        for (int i = 0; i < 16; i++)
        {
            if (((members >> i) & 1) == 0) continue;
            float t = float(unquantWeight(weightCode(W[i], weightLevels), weightLevels)) / 64.0, s = 1.0 - t;
            vec4 p = vec4(P[i * 4], P[i * 4 + 1], P[i * 4 + 2], P[i * 4 + 3]);
            saa += s * s; sab += s * t; sbb += t * t; sxa += s * p; sxb += t * p;
        }
        float det = saa * sbb - sab * sab;
        if (abs(det) < 1e-9) break;
        lo = (sxa * sbb - sxb * sab) / det;
        hi = (sxb * saa - sxa * sab) / det;
    }
    for (int t = 0; t < 16; t++) W[t] = bestW[t];
    if (bestErr > 0) bestErr = polish(members, channels, colourLevels, weightLevels, keep0, keep1, bestErr);
    bestR0 = keep0; bestR1 = keep1;
    return bestErr;
}

void putEndpoints(int at, ivec4 r0, ivec4 r1, int channels, int levels)
{
    for (int c = 0; c < channels; c++) { ISE[at + 2 * c] = colourCode(r0[c], levels); ISE[at + 2 * c + 1] = colourCode(r1[c], levels); }
}

uvec4 weightBits(int levels)
{
    for (int t = 0; t < 16; t++) ISE[t] = weightCode(W[t], levels);
    uvec4 w = uvec4(0u);
    encodeSequence(w, 0, 16, levels);
    return reverse128(w);
}

uvec4 encodeOnePlane(bool opaque, int weightLevels, int mode, out int err)
{
    int channels = opaque ? 3 : 4;
    int colourLevels = colourLevelsFor(channels * 2, 128 - 17 - sizeFor(16, weightLevels));
    ivec4 r0, r1;
    err = fitLine(0xFFFF, channels, colourLevels, weightLevels, 4, r0, r1);
    uvec4 v = uvec4(uint(mode) | uint(opaque ? 8 : 12) << 13, 0u, 0u, 0u);
    putEndpoints(0, r0, r1, channels, colourLevels);
    encodeSequence(v, 17, channels * 2, colourLevels);
    return v | weightBits(weightLevels);
}

// Two planes of 4 weight levels: the other channels on a line with the first plane, channel `ccs` on its own.
uvec4 encodeTwoPlanes(int ccs, int channels, out int bestErr)
{
    const int levels = 4;
    vec4 lo = vec4(0.0), hi = vec4(0.0);
    if (channels == 4) principalEndpoints(3, 0xFFFF, lo, hi);
    else
    {
        int l0 = ccs == 0 ? 1 : 0, l1 = ccs == 2 ? 1 : 2;
        float m0 = 0.0, m1 = 0.0, c00 = 0.0, c01 = 0.0, c11 = 0.0;
        for (int i = 0; i < 16; i++) { m0 += float(P[i * 4 + l0]) / 16.0; m1 += float(P[i * 4 + l1]) / 16.0; }
        for (int i = 0; i < 16; i++)
        {
            float a = float(P[i * 4 + l0]) - m0, b = float(P[i * 4 + l1]) - m1;
            c00 += a * a; c01 += a * b; c11 += b * b;
        }
        float angle = 0.5 * atan(2.0 * c01, c00 - c11), ax = cos(angle), ay = sin(angle);
        float tMin = 1e30, tMax = -1e30;
        for (int i = 0; i < 16; i++)
        {
            float t = (float(P[i * 4 + l0]) - m0) * ax + (float(P[i * 4 + l1]) - m1) * ay;
            tMin = min(tMin, t); tMax = max(tMax, t);
        }
        lo[l0] = m0 + ax * tMin; hi[l0] = m0 + ax * tMax;
        lo[l1] = m1 + ay * tMin; hi[l1] = m1 + ay * tMax;
    }
    int mn = 255, mx = 0;
    for (int i = 0; i < 16; i++) { mn = min(mn, P[i * 4 + ccs]); mx = max(mx, P[i * 4 + ccs]); }
    lo[ccs] = float(mn); hi[ccs] = float(mx);

    int colourLevels = colourLevelsFor(channels * 2, 128 - 17 - sizeFor(32, levels) - 2);
    uvec4 best = uvec4(0u);
    bestErr = 0x7FFFFFFF;
    for (int iter = 0; iter < 3; iter++)
    {
        ivec4 r0 = ivec4(0), r1 = ivec4(0);
        for (int c = 0; c < channels; c++) { r0[c] = nearestRank(lo[c], colourLevels); r1[c] = nearestRank(hi[c], colourLevels); }
        ivec4 e0 = endpointOf(r0, channels, colourLevels), e1 = endpointOf(r1, channels, colourLevels);
        if (e1.r + e1.g + e1.b < e0.r + e0.g + e0.b) { ivec4 t = r0; r0 = r1; r1 = t; ivec4 te = e0; e0 = e1; e1 = te; }
        int err = 0;
        for (int i = 0; i < 16; i++)
        {
            int b1 = 0x7FFFFFFF, b2 = 0x7FFFFFFF;
            for (int q = 0; q < 4; q++)
            {
                int w = unquantWeight(q, levels), e = 0;
                for (int c = 0; c < channels; c++)
                    if (c != ccs) e += sq(interpolate8(e0[c], e1[c], w) - P[i * 4 + c]);
                if (e < b1) { b1 = e; W[i] = q; }
                int d2 = sq(interpolate8(e0[ccs], e1[ccs], w) - P[i * 4 + ccs]);
                if (d2 < b2) { b2 = d2; W2[i] = q; }
            }
            err += b1 + b2;
        }
        if (err < bestErr)
        {
            bestErr = err;
            putEndpoints(0, r0, r1, channels, colourLevels);
            best = uvec4(0x442u | uint(channels == 4 ? 12 : 8) << 13, 0u, 0u, 0u);
            encodeSequence(best, 17, channels * 2, colourLevels);
            putBits(best, 128 - sizeFor(32, levels) - 2, ccs, 2);
            for (int i = 0; i < 16; i++) { ISE[2 * i] = W[i]; ISE[2 * i + 1] = W2[i]; }
            uvec4 w = uvec4(0u);
            encodeSequence(w, 0, 32, levels);
            best |= reverse128(w);
        }
        if (err == 0) break;
        // Least-squares endpoints per channel with the weights of its plane.
        for (int c = 0; c < channels; c++)
        {
            float saa = 0.0, sab = 0.0, sbb = 0.0, sxa = 0.0, sxb = 0.0;
            for (int i = 0; i < 16; i++)
            {
                float t = float(unquantWeight(c == ccs ? W2[i] : W[i], levels)) / 64.0, s0 = 1.0 - t;
                saa += s0 * s0; sab += s0 * t; sbb += t * t; sxa += s0 * float(P[i * 4 + c]); sxb += t * float(P[i * 4 + c]);
            }
            float det = saa * sbb - sab * sab;
            if (abs(det) < 1e-9) continue;
            lo[c] = (sxa * sbb - sxb * sab) / det;
            hi[c] = (sxb * saa - sxa * sab) / det;
        }
    }
    return best;
}

int partitionMask(int seed) { return int((PART2_MASKS[seed >> 1] >> uint((seed & 1) * 16)) & 0xFFFFu); }

int dist2(int i, int j) { return sq(P[i * 4] - P[j * 4]) + sq(P[i * 4 + 1] - P[j * 4 + 1]) + sq(P[i * 4 + 2] - P[j * 4 + 2]); }

int LABEL[16];

// Clusters the texels' RGB into k groups (2 or 3) from far-apart starting colours; LABEL per texel, and the mask
// of group 1.
int kMeans(int k)
{
    int pa = 0, pb = 0, far = -1;
    for (int i = 0; i < 16; i++)
        for (int j = i + 1; j < 16; j++)
        {
            int d = dist2(i, j);
            if (d > far) { far = d; pa = i; pb = j; }
        }
    int pc = 0; far = -1;
    for (int i = 0; i < 16; i++)
    {
        int d = min(dist2(i, pa), dist2(i, pb));
        if (d > far) { far = d; pc = i; }
    }
    vec3 mean[3];
    mean[0] = vec3(P[pa * 4], P[pa * 4 + 1], P[pa * 4 + 2]);
    mean[1] = vec3(P[pb * 4], P[pb * 4 + 1], P[pb * 4 + 2]);
    mean[2] = vec3(P[pc * 4], P[pc * 4 + 1], P[pc * 4 + 2]);
    int mask = 0;
    for (int iter = 0; iter < 4; iter++)
    {
        vec4 acc[3];
        acc[0] = vec4(0.0); acc[1] = vec4(0.0); acc[2] = vec4(0.0);
        mask = 0;
        for (int i = 0; i < 16; i++)
        {
            vec3 p = vec3(P[i * 4], P[i * 4 + 1], P[i * 4 + 2]);
            int bestK = 0; float bestD = 1e30;
            for (int g = 0; g < k; g++)
            {
                vec3 d = p - mean[g];
                float dd = dot(d, d);
                if (dd < bestD) { bestD = dd; bestK = g; }
            }
            LABEL[i] = bestK;
            if (bestK == 1) mask |= 1 << i;
            acc[bestK] += vec4(p, 1.0);
        }
        for (int g = 0; g < k; g++) if (acc[g].w > 0.0) mean[g] = acc[g].xyz / acc[g].w;
    }
    return mask;
}

float lineDistance(int t, vec3 origin, vec3 dir)
{
    vec3 p = vec3(P[t * 4], P[t * 4 + 1], P[t * 4 + 2]);
    float len2 = dot(dir, dir);
    float s = len2 > 1e-9 ? clamp(dot(p - origin, dir) / len2, 0.0, 1.0) : 0.0;
    vec3 e = p - (origin + s * dir);
    return dot(e, e);
}

// Two rounds of: fit a line to each group, move every texel to the group whose line passes nearer.
int refineByLines(int mask)
{
    for (int round = 0; round < 2; round++)
    {
        if (mask == 0 || mask == 0xFFFF) return mask;
        vec4 lo0, hi0, lo1, hi1;
        principalEndpoints(3, ~mask & 0xFFFF, lo0, hi0);
        principalEndpoints(3, mask, lo1, hi1);
        int next = 0;
        for (int t = 0; t < 16; t++)
            if (lineDistance(t, lo1.rgb, hi1.rgb - lo1.rgb) < lineDistance(t, lo0.rgb, hi0.rgb - lo0.rgb)) next |= 1 << t;
        if (next == mask) break;
        mask = next;
    }
    return mask;
}

uvec4 encodeTwoPartitionSeed(int seed, int weightLevels, int mode, out int err)
{
    int mask = partitionMask(seed);
    int colourLevels = colourLevelsFor(12, 128 - 29 - sizeFor(16, weightLevels));
    int weights[16];
    err = 0;
    for (int p = 0; p < 2; p++)
    {
        int members = p == 0 ? ~mask & 0xFFFF : mask;
        ivec4 r0, r1;
        err += fitLine(members, 3, colourLevels, weightLevels, 3, r0, r1);
        putEndpoints(p * 6, r0, r1, 3, colourLevels);
        for (int t = 0; t < 16; t++) if (((members >> t) & 1) != 0) weights[t] = W[t];
    }
    uvec4 v = uvec4(uint(mode) | 1u << 11 | uint(seed) << 13 | 8u << 25, 0u, 0u, 0u);
    encodeSequence(v, 29, 12, colourLevels);
    for (int t = 0; t < 16; t++) W[t] = weights[t];
    return v | weightBits(weightLevels);
}

// Keeps `seed` as the nearest to split s so far (a loop over the splits here would count against the loop guard).
void nearer(int s, int seed, int mask, int split, inout int found[6], inout int dist[4])
{
    int d = popcount16(mask ^ split);
    d = min(d, 16 - d);
    if (d < dist[s]) { found[s] = seed; dist[s] = d; }
}

// Moments of every subset of each row of four texels: (count, r, g, b), (rr, rg, rb, gg), (gb, bb).
vec4 MA[64];
vec4 MB[64];
vec2 MC[64];

// Sum of squared distances of a group from its principal line, from its moments.
float lineFitError(vec4 a, vec4 b, vec2 c2)
{
    float n = a.x;
    if (n < 1.5) return 0.0;
    vec3 m = a.yzw / n;
    float ca = b.x - a.y * m.x, cd = b.y - a.y * m.y, ce = b.z - a.y * m.z;
    float cb = b.w - a.z * m.y, cf = c2.x - a.z * m.z, cc = c2.y - a.w * m.z;
    float trace = ca + cb + cc;
    float q = trace / 3.0, p1 = cd * cd + ce * ce + cf * cf;
    float p2 = (ca - q) * (ca - q) + (cb - q) * (cb - q) + (cc - q) * (cc - q) + 2.0 * p1;
    if (p2 < 1e-6) return trace - q;
    float p = sqrt(p2 / 6.0);
    float ba = (ca - q) / p, bb = (cb - q) / p, bc = (cc - q) / p, bd = cd / p, be = ce / p, bf = cf / p;
    float det = ba * (bb * bc - bf * bf) - bd * (bd * bc - bf * be) + be * (bd * bf - bb * be);
    float phi = acos(clamp(det / 2.0, -1.0, 1.0)) / 3.0;
    return max(trace - (q + 2.0 * p * cos(phi)), 0.0);
}

// The two seeds whose groups of texels lie nearest two colour lines (before quantisation), best first, into
// found[4], found[5]; a seed whose groups are another's swapped fits exactly as well and is not taken twice.
void seedsByLineFit(inout int found[6])
{
    for (int n = 0; n < 4; n++)
    {
        MA[n * 16] = vec4(0.0); MB[n * 16] = vec4(0.0); MC[n * 16] = vec2(0.0);
        for (int s = 1; s < 16; s++)
        {
            int low = (s & 1) != 0 ? 0 : (s & 2) != 0 ? 1 : (s & 4) != 0 ? 2 : 3;
            int rest = n * 16 + (s & (s - 1)), t = (n * 4 + low) * 4;
            vec3 p = vec3(P[t], P[t + 1], P[t + 2]);
            MA[n * 16 + s] = MA[rest] + vec4(1.0, p);
            MB[n * 16 + s] = MB[rest] + vec4(p.r * p.r, p.r * p.g, p.r * p.b, p.g * p.g);
            MC[n * 16 + s] = MC[rest] + vec2(p.g * p.b, p.b * p.b);
        }
    }
    vec4 ta = MA[15] + MA[31] + MA[47] + MA[63], tb = MB[15] + MB[31] + MB[47] + MB[63];
    vec2 tc = MC[15] + MC[31] + MC[47] + MC[63];
    float e0 = 1e30, e1 = 1e30;
    found[4] = -1; found[5] = -1;
    for (int seed = 0; seed < 1024; seed++)
    {
        int mask = partitionMask(seed);
        if (mask == 0 || mask == 0xFFFF) continue;
        int i0 = mask & 15, i1 = 16 + ((mask >> 4) & 15), i2 = 32 + ((mask >> 8) & 15), i3 = 48 + (mask >> 12);
        vec4 a = MA[i0] + MA[i1] + MA[i2] + MA[i3], b = MB[i0] + MB[i1] + MB[i2] + MB[i3];
        vec2 c = MC[i0] + MC[i1] + MC[i2] + MC[i3];
        float e = lineFitError(a, b, c) + lineFitError(ta - a, tb - b, tc - c);
        if (e == e0 || e == e1) continue;
        if (e < e0) { e1 = e0; found[5] = found[4]; e0 = e; found[4] = seed; }
        else if (e < e1) { e1 = e; found[5] = seed; }
    }
}

void tryPartitionSeed(int seed, inout uvec4 best, inout int bestErr)
{
    int e;
    uvec4 c = encodeTwoPartitionSeed(seed, 6, 0x043, e);
    if (e < bestErr) { bestErr = e; best = c; }
    c = encodeTwoPartitionSeed(seed, 4, 0x042, e);
    if (e < bestErr) { bestErr = e; best = c; }
}

// Candidate splits into two groups near colour lines (two-means, and the three ways of joining two of three
// clusters, each refined by lines) give the partition seed nearest each; the two seeds whose patterns fit two lines
// best are added. Each is encoded, the closest kept.
void encodeTwoPartitions(inout uvec4 best, inout int bestErr)
{
    int splits[4];
    splits[0] = kMeans(2);
    kMeans(3);
    for (int k = 0; k < 3; k++)
    {
        int mask = 0;
        for (int t = 0; t < 16; t++) if (LABEL[t] == k) mask |= 1 << t;
        splits[k + 1] = mask;
    }
    // the seed nearest each split, all four splits in one pass over the seeds
    int found[6];
    int dist[4];
    for (int s = 0; s < 4; s++) { splits[s] = refineByLines(splits[s]); found[s] = -1; dist[s] = 0x7FFFFFFF; }
    for (int seed = 0; seed < 1024; seed++)
    {
        int mask = partitionMask(seed);
        if (mask == 0 || mask == 0xFFFF) continue;
        nearer(0, seed, mask, splits[0], found, dist);
        nearer(1, seed, mask, splits[1], found, dist);
        nearer(2, seed, mask, splits[2], found, dist);
        nearer(3, seed, mask, splits[3], found, dist);
    }
    seedsByLineFit(found);
    for (int i = 0; i < 6; i++)
    {
        bool seen = found[i] < 0;
        for (int j = 0; j < i; j++) seen = seen || found[j] == found[i];
        if (!seen) tryPartitionSeed(found[i], best, bestErr);
    }
}

uvec4 encodeAstcBlock()
{
    bool isFlat = true, opaque = true;
    for (int i = 0; i < 16; i++)
    {
        for (int c = 0; c < 4; c++) if (P[i * 4 + c] != P[c]) isFlat = false;
        if (P[i * 4 + 3] != 255) opaque = false;
    }
    if (isFlat)
        return uvec4(0xFFFFFDFCu, 0xFFFFFFFFu, uint(P[0] * 257) | uint(P[1] * 257) << 16, uint(P[2] * 257) | uint(P[3] * 257) << 16);
    int bestErr, e;
    uvec4 best, c;
    // One plane at several balances of weight against endpoint precision (RGB: 12 to 32 weight levels, RGBA: 6 to
    // 20), then two planes, then (opaque blocks with an edge between colour lines) two partitions.
    if (opaque)
    {
        best = encodeOnePlane(true, 12, 0x251, bestErr);
        c = encodeOnePlane(true, 16, 0x242, e); if (e < bestErr) { bestErr = e; best = c; }
        c = encodeOnePlane(true, 20, 0x252, e); if (e < bestErr) { bestErr = e; best = c; }
        c = encodeOnePlane(true, 24, 0x243, e); if (e < bestErr) { bestErr = e; best = c; }
        c = encodeOnePlane(true, 32, 0x253, e); if (e < bestErr) { bestErr = e; best = c; }
        for (int ccs = 0; ccs < 3 && bestErr > 0; ccs++)
        {
            c = encodeTwoPlanes(ccs, 3, e);
            if (e < bestErr) { bestErr = e; best = c; }
        }
    }
    else
    {
        best = encodeOnePlane(false, 6, 0x043, bestErr);
        c = encodeOnePlane(false, 12, 0x251, e); if (e < bestErr) { bestErr = e; best = c; }
        c = encodeOnePlane(false, 20, 0x252, e); if (e < bestErr) { bestErr = e; best = c; }
        if (bestErr > 0) { c = encodeTwoPlanes(3, 4, e); if (e < bestErr) { bestErr = e; best = c; } }
    }
    if (opaque && bestErr > 16 * 3 * 4) encodeTwoPartitions(best, bestErr);
    return best;
}

// ------------------------------------------------------------------ source texels

// Fills P with block b of the target. DestRect holds the target's first pixel centre (x, y) and one past its last
// (z, w): the target is (z - x) x (w - y) pixels. A target that is the source cut down to multiples of 4 takes the
// source's texels as they are; any other size samples the source bilinearly, clamped at its edges.
void loadBlock(ivec2 b, vec4 destRect)
{
    ivec2 size = ivec2(destRect.zw - destRect.xy + 0.5);
    ivec2 src = textureSize(SOURCE, 0);
    bool cut = src / 4 * 4 == size;
    for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            ivec2 p = b * 4 + ivec2(x, y);
            vec4 c;
            if (cut) c = texelFetch(SOURCE, p, 0);
            else
            {
                vec2 s = (destRect.xy + vec2(p)) / vec2(size) * vec2(src) - 0.5;
                ivec2 s0 = ivec2(floor(s));
                vec2 f = s - vec2(s0);
                ivec2 hi = src - 1;
                vec4 c00 = texelFetch(SOURCE, clamp(s0, ivec2(0), hi), 0), c10 = texelFetch(SOURCE, clamp(s0 + ivec2(1, 0), ivec2(0), hi), 0);
                vec4 c01 = texelFetch(SOURCE, clamp(s0 + ivec2(0, 1), ivec2(0), hi), 0), c11 = texelFetch(SOURCE, clamp(s0 + ivec2(1, 1), ivec2(0), hi), 0);
                c = mix(mix(c00, c10, f.x), mix(c01, c11, f.x), f.y);
            }
            ivec4 q = ivec4(floor(clamp(c, 0.0, 1.0) * 255.0 + 0.5));
            int t = (y * 4 + x) * 4;
            P[t] = q.r; P[t + 1] = q.g; P[t + 2] = q.b; P[t + 3] = q.a;
        }
}
// ---- end of block encoders

void main()
{
    ivec2 b = ivec2(gl_FragCoord.xy);
    loadBlock(b, DestRectS);
#ifdef PASS_ETC2
    o_Block = encodeEtc2Block();
#else
    o_Block = encodeAstcBlock();
#endif
}
