/*
 * The native half of the host callbacks. A callback that fails returns the VM's marker and a message instead of
 * raising: raising is a longjmp, which must never cross a managed frame. These entries call the callback and, once
 * its managed frame has returned, raise the message from here with the script's file and line, as Lua's own
 * error(message, 2) would. That saves the Lua wrapper function every callback needs without them.
 *
 * Every closure of an entry holds one block (upvalue 1, a full userdata the host fills): the callback, the VM's
 * marker and the callback's id, which the callback gets as arguments so it reads nothing back. The block also points
 * at itself: upvalues can be replaced from Lua (debug.setupvalue), and a closure whose first upvalue is not a block
 * raises an error instead of calling through whatever memory it was handed. The Lua functions used here are handed
 * over by the host at start, so the library links against nothing.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*callback)(lua_State *L, void *marker, int id);

struct entry
{
    struct entry *self;
    callback f;
    void *marker;
    long long id;
};

#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRY_INDEX - (i))
#define TYPE_NIL 0
#define TYPE_LIGHT_USERDATA 2
#define TYPE_TABLE 5

static void *(*to_userdata)(lua_State *L, int index);
static int (*type_of)(lua_State *L, int index);
static void (*push_value)(lua_State *L, int index);
static int (*raw_get)(lua_State *L, int index);
static void (*set_top)(lua_State *L, int index);
static void (*where)(lua_State *L, int level);
static void (*rotate)(lua_State *L, int index, int n);
static void (*concat)(lua_State *L, int n);
static int (*raise)(lua_State *L);
static unsigned long long (*raw_length)(lua_State *L, int index);
static const char *(*push_string)(lua_State *L, const char *s);

void kestrune_trampoline_init(void **api)
{
    to_userdata = (void *(*)(lua_State *, int))api[0];
    type_of = (int (*)(lua_State *, int))api[1];
    push_value = (void (*)(lua_State *, int))api[2];
    raw_get = (int (*)(lua_State *, int))api[3];
    set_top = (void (*)(lua_State *, int))api[4];
    where = (void (*)(lua_State *, int))api[5];
    rotate = (void (*)(lua_State *, int, int))api[6];
    concat = (void (*)(lua_State *, int))api[7];
    raise = (int (*)(lua_State *))api[8];
    raw_length = (unsigned long long (*)(lua_State *, int))api[9];
    push_string = (const char *(*)(lua_State *, const char *))api[10];
}

int kestrune_call(lua_State *L)
{
    struct entry *e = (struct entry *)to_userdata(L, UPVALUE(1));
    /* Only userdata have an address here, and a light one has no length: two reads tell a block. */
    if (e == NULL || raw_length(L, UPVALUE(1)) != sizeof(struct entry) || e->self != e)
    {
        where(L, 1);
        push_string(L, "host callback without its VM");
        concat(L, 2);
        return raise(L);
    }
    int n = e->f(L, e->marker, (int)e->id);
    if (n == 2 && type_of(L, -2) == TYPE_LIGHT_USERDATA && to_userdata(L, -2) == e->marker)
    {
        where(L, 1);
        rotate(L, -2, 1);
        concat(L, 2);
        return raise(L);
    }
    return n;
}

/* An __index: the table in upvalue 2 (methods and constants, cached) answers first, then the callback. */
int kestrune_index(lua_State *L)
{
    if (type_of(L, UPVALUE(2)) == TYPE_TABLE)
    {
        push_value(L, 2);
        if (raw_get(L, UPVALUE(2)) != TYPE_NIL) return 1;
        set_top(L, -2);
    }
    return kestrune_call(L);
}
